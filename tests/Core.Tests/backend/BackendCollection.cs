using Xunit;

namespace BriskWrapper.Tests.Backend;

/// <summary>The account store and API client tests start runs of their own: one at a time, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BackendCollection
{
    public const string Name = "backend";
}
