namespace BriskWrapper.App;

/// <summary>
/// The host's own options: <c>--data DIR</c> (the persistent data directory),
/// <c>--chromium PATH</c> (the browser binary, when it is not in Debian's place) and
/// <c>--gallery [LANG]</c> (the widget gallery instead of the client), and one link to open
/// (a briskfield:// link or an address of the game), as the desktop's URL handler passes it.
/// </summary>
public sealed class HostOptions
{
    public const string usage = "Usage: briskwrapper [--data DIR] [--chromium PATH] [LINK] | --gallery [LANG]";

    public string? dataDirectory { get; private set; }

    public string? chromiumPath { get; private set; }

    /// <summary>The link given to open in the game, or null.</summary>
    public string? link { get; private set; }

    /// <summary>The gallery's language, or null to run the client.</summary>
    public string? galleryLanguage { get; private set; }

    /// <summary>The options, or null with <paramref name="error"/> set when the arguments are not understood.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new HostOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[i + 1] : null;
            switch (args[i])
            {
                case "--gallery":
                    options.galleryLanguage = value ?? "en";
                    i += value is null ? 0 : 1;
                    break;
                case "--data" when !string.IsNullOrWhiteSpace(value):
                    options.dataDirectory = Path.GetFullPath(value);
                    i++;
                    break;
                case "--chromium" when !string.IsNullOrWhiteSpace(value):
                    options.chromiumPath = value;
                    i++;
                    break;
                case "--data" or "--chromium":
                    error = args[i] + " needs a value";
                    return null;
                case var argument when !argument.StartsWith("--", StringComparison.Ordinal) && options.link is null:
                    options.link = argument;
                    break;
                default:
                    error = "Unknown option: " + args[i];
                    return null;
            }
        }
        return options;
    }
}
