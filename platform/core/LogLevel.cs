namespace BriskWrapper.Platform;

/// <summary>The three levels of the client's log.</summary>
public enum LogLevel
{
    Information,
    Warning,
    Error,
}
