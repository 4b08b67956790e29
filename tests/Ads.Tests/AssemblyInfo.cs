using Xunit;

// Each test bed starts a client run, which ends the one any other test would share; the ad
// network simulation and the settings store are process-wide too.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
