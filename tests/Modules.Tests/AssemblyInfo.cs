// Tests start client runs (a new run ends the one every other test would share) and change the
// process-wide resources folder: these tests take turns.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
