using Xunit;

// The localisation, the settings store and the resources root are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
