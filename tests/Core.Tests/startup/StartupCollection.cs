using Xunit;

namespace BriskWrapper.Tests.Startup;

/// <summary>
/// The start-up runs on the process's data directory, consent record, account store, screen
/// manager, back key and services: its tests run alone, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartupCollection
{
    public const string Name = "startup";
}
