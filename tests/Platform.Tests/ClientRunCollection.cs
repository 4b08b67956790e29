using Xunit;

namespace BriskWrapper.Tests;

/// <summary>Tests that start client runs: a new run ends the one every parallel test shares, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientRunCollection
{
    public const string Name = "client runs";
}
