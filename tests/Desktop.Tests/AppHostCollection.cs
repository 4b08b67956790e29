using Xunit;

namespace BriskWrapper.Tests.Desktop;

/// <summary>Tests that set the window host's process-wide settings (placement file, icon) run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class AppHostCollection
{
    public const string Name = "Window host settings";
}
