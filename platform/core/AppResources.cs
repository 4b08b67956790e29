namespace BriskWrapper.Platform;

/// <summary>Where the shipped resources (settings records, language files, fonts, sounds) lie.</summary>
public static class AppResources
{
    private static string? _root;

    /// <summary>The resources folder: beside the binaries unless a host or test points elsewhere.</summary>
    public static string root
    {
        get => _root ??= Path.Combine(AppContext.BaseDirectory, "resources");
        set => _root = value;
    }

    /// <summary>The full path of a resource given by its path relative to the resources folder.</summary>
    public static string PathOf(string relative) => Path.Combine(root, relative);
}
