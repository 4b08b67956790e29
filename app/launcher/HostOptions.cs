namespace BriskWrapper.App;

/// <summary>
/// The host's own options: <c>--data DIR</c> (the persistent data directory),
/// <c>--chromium PATH</c> (the browser binary, when it is not in Debian's place),
/// <c>--gallery [LANG]</c> (the widget gallery instead of the client), one link to open
/// (a briskfield:// link or an address of the game), as the desktop's URL handler passes it;
/// for the web game's developers <c>--inspect</c> (the bridge inspector open from the start),
/// <c>--dev</c> (F12 opens and closes it), <c>--scenario FILE.json</c> (scripted SDK outcomes)
/// and <c>--game-url URL</c> (another game site for this run).
/// </summary>
public sealed class HostOptions
{
    public const string usage = "Usage: briskwrapper [--data DIR] [--chromium PATH] [--inspect] [--dev] [--scenario FILE.json] [--game-url URL] [LINK] | --gallery [LANG]";

    public string? dataDirectory { get; private set; }

    public string? chromiumPath { get; private set; }

    /// <summary>The bridge inspector is open from the start.</summary>
    public bool inspect { get; private set; }

    /// <summary>Developer mode: F12 opens and closes the bridge inspector.</summary>
    public bool dev { get; private set; }

    /// <summary>The scenario file that scripts the simulated SDKs for this run, or null.</summary>
    public string? scenarioPath { get; private set; }

    /// <summary>The game site of this run in place of the shipped URL settings' one, or null.</summary>
    public string? gameUrl { get; private set; }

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
                case "--inspect":
                    options.inspect = true;
                    break;
                case "--dev":
                    options.dev = true;
                    break;
                case "--scenario" when !string.IsNullOrWhiteSpace(value):
                    options.scenarioPath = value;
                    i++;
                    break;
                case "--game-url" when !string.IsNullOrWhiteSpace(value):
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var site) || (site.Scheme != Uri.UriSchemeHttp && site.Scheme != Uri.UriSchemeHttps)
                        || site.AbsolutePath != "/" || site.Query.Length > 0 || site.Fragment.Length > 0)
                    {
                        error = "--game-url needs the game site's address, such as http://localhost:8080 (http or https, no path): " + value;
                        return null;
                    }
                    options.gameUrl = site.GetLeftPart(UriPartial.Authority);
                    i++;
                    break;
                case "--data" or "--chromium" or "--scenario" or "--game-url":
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
