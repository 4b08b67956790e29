// The data directory, the resources folder and the consent record are process-wide: these tests
// take turns with them.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
