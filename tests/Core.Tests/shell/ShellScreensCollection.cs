using Xunit;

namespace BriskWrapper.Tests.Shell;

/// <summary>
/// Screens, dialogs and the game screen share the process's window root, screen manager, back
/// key, frame loop, audio player and cookie jar: their tests run alone, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellScreensCollection
{
    public const string Name = "shell screens";
}
