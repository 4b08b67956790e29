namespace BriskWrapper.Platform.WebView;

/// <summary>
/// Finds the Chromium browser binary itself (not the wrapper script on PATH, so the flags are
/// exactly ours): an explicit path, the setting, Debian's install location, then "chromium" on
/// PATH with its links and wrapper followed to the real binary.
/// </summary>
public static class ChromiumLocator
{
    /// <summary>Where Debian's package puts the browser binary.</summary>
    public const string debianBinary = "/usr/lib/chromium/chromium";

    public const string missingMessage =
        "[WEBVIEW] Chromium is not installed: install the Debian package \"chromium\" (apt-get install chromium)";

    /// <summary>The binary to start; throws <see cref="ChromiumNotFoundException"/> (and logs one line) when there is none.</summary>
    public static string Locate(string? explicitPath = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath) && !IsExecutable(explicitPath))
        {
            var text = missingMessage + "; the given path is not an executable file: " + explicitPath;
            Log.Error(text);
            throw new ChromiumNotFoundException(text);
        }
        var found = Find(explicitPath, WebViewSettings.configuredChromiumPath, debianBinary, Environment.GetEnvironmentVariable("PATH"));
        if (found is null)
        {
            Log.Error(missingMessage);
            throw new ChromiumNotFoundException(missingMessage);
        }
        return found;
    }

    /// <summary>The first usable candidate, or null. Candidates that are set but missing are skipped with a warning.</summary>
    internal static string? Find(string? explicitPath, string? settingPath, string defaultPath, string? searchPath)
    {
        foreach (var candidate in new[] { explicitPath, settingPath })
        {
            if (string.IsNullOrWhiteSpace(candidate))
            {
                continue;
            }
            if (IsExecutable(candidate))
            {
                return RealBinary(candidate);
            }
            Log.Warning("[WEBVIEW] Configured Chromium path is not an executable file: " + candidate);
        }
        if (IsExecutable(defaultPath))
        {
            return defaultPath;
        }
        foreach (var folder in (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var onPath = Path.Combine(folder, "chromium");
            if (IsExecutable(onPath))
            {
                return RealBinary(onPath);
            }
        }
        return null;
    }

    /// <summary>Follows links; a shell wrapper is replaced by the binary it starts (Debian's layout), when that exists.</summary>
    internal static string RealBinary(string path)
    {
        var full = Path.GetFullPath(path);
        var target = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
        if (!IsScript(target))
        {
            return target;
        }
        var folder = Path.GetDirectoryName(target) ?? "/";
        var beside = Path.GetFullPath(Path.Combine(folder, "..", "lib", "chromium", "chromium"));
        return IsExecutable(beside) && !IsScript(beside) ? beside : target;
    }

    private static bool IsExecutable(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return false;
            }
            if (OperatingSystem.IsWindows())
            {
                return true;
            }
            var mode = File.GetUnixFileMode(path);
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool IsScript(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return stream.ReadByte() == '#' && stream.ReadByte() == '!';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
