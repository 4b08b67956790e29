namespace BriskWrapper.Platform;

/// <summary>The one way to start work nobody awaits: its failure is logged, never lost.</summary>
public static class TaskLogging
{
    /// <summary>
    /// Logs the failure of <paramref name="task"/> as "<paramref name="what"/>: reason" at
    /// <paramref name="level"/>; a cancelled task is not a failure and logs nothing.
    /// </summary>
    public static void LogFailure(this Task task, string what, LogSeverity level = LogSeverity.Error)
    {
        if (task.IsCompletedSuccessfully)
        {
            return;
        }
        task.ContinueWith(
            done => Log.Write(level, what + ": " + done.Exception!.GetBaseException().Message),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
