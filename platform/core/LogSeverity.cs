namespace BriskWrapper.Platform;

/// <summary>The three levels of the client's log.</summary>
public enum LogSeverity
{
    Information,
    Warning,
    Error,
}
