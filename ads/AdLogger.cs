/*
 * Turns a message, optionally with the object it came from, into one prefixed text for the
 * platform log, after asking a shared gate that reads the settings anew on each call.
 */
using BriskWrapper.Platform;

namespace Modules.Ads;

/// <summary>
/// The ads module's log: each line passes the level gate of <see cref="AdsSettings.logLevel"/>
/// (nothing is written when the settings are missing) and carries its level prefix.
/// </summary>
public static class AdLogger
{
    public static void Log(string message)
    {
        if (Allows(LogLevel.Log))
        {
            // The full name is needed because a bare Log here would mean this class's own methods.
            BriskWrapper.Platform.Log.Info("LOG:  " + message);
        }
    }

    public static void LogWarning(string message)
    {
        if (Allows(LogLevel.Warn))
        {
            BriskWrapper.Platform.Log.Info("WARNING:  " + message);
        }
    }

    public static void LogError(string message)
    {
        if (Allows(LogLevel.Error))
        {
            BriskWrapper.Platform.Log.Error("ERROR:  " + message);
        }
    }

    public static void Log(object obj, string message)
    {
        if (Allows(LogLevel.Log))
        {
            // The message goes in as an argument, so braces inside it are not parsed as
            // placeholders.
            BriskWrapper.Platform.Log.Info(string.Format("Log from ==>  [--{0}--]\nMessage ==> {1}", TypeName(obj), message));
        }
    }

    public static void LogWarning(object obj, string message)
    {
        if (Allows(LogLevel.Warn))
        {
            BriskWrapper.Platform.Log.Info(string.Format("Warning from ==>  [--{0}--]\nWarning message ==> {1}", TypeName(obj), message));
        }
    }

    public static void LogError(object obj, string message)
    {
        if (Allows(LogLevel.Error))
        {
            BriskWrapper.Platform.Log.Info(string.Format("ERROR from ==>  [--{0}--]\nERROR message ==> {1}", TypeName(obj), message));
        }
    }

    /// <summary>
    /// Equality passes: with the setting at Warn, LogWarning writes. Missing settings count as
    /// None.
    /// </summary>
    private static bool Allows(LogLevel level) => (AdsSettings.instance?.logLevel ?? LogLevel.None) >= level;

    /// <summary>
    /// A null source yields the text "null" instead of throwing.
    /// </summary>
    private static string TypeName(object obj) => obj?.GetType().FullName ?? "null";
}
