// The widgets share process-wide state (the back key, the fonts, the main frame loop): one test at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
