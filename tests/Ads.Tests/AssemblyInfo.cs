using Xunit;

// The ad network simulation, the settings store and the main frame loop are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
