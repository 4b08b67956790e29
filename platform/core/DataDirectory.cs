namespace BriskWrapper.Platform;

/// <summary>
/// The client's persistent data folder: $XDG_DATA_HOME/briskwrapper, else
/// ~/.local/share/briskwrapper. A host option or a test may point it elsewhere for one run.
/// </summary>
public static class DataDirectory
{
    private sealed class State
    {
        public string? path;
    }

    private static State state => ClientRun.current.Get(() => new State());

    public static string path
    {
        get => state.path ??= Default();
        set => state.path = value;
    }

    /// <summary>The folder, created if it does not exist yet.</summary>
    public static string Ensure()
    {
        Directory.CreateDirectory(path);
        return path;
    }

    private static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "briskwrapper");
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "briskwrapper");
    }
}
