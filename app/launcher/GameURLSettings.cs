using System.Text.Json;
using System.Text.RegularExpressions;
using BriskWrapper.Platform;
using BriskWrapperCore;

namespace BriskWrapper.App;

/// <summary>
/// The shipped URL settings pointed at another game site for one run (<c>--game-url</c>): every
/// address built on the game URL follows it, the legal pages of the shipped site move with it,
/// and the new-window patterns that name the shipped site name the new one, so its own pages
/// stay in the game view.
/// </summary>
public sealed class GameURLSettings : URLSettings
{
    private string _gameUrl = "";

    public override string gameURL => _gameUrl;

    /// <summary>Puts the shipped record, moved to <paramref name="gameUrl"/>, in its place for this run.</summary>
    public static GameURLSettings Apply(URLSettings shipped, string gameUrl)
    {
        var moved = JsonSerializer.Deserialize(JsonSerializer.Serialize(shipped, SettingsStore.TypeInfo<URLSettings>()), SettingsStore.TypeInfo<GameURLSettings>())!;
        moved._gameUrl = gameUrl.TrimEnd('/');
        var oldSite = shipped.gameURL.TrimEnd('/');
        var newHost = new Uri(moved._gameUrl).Authority;
        moved.loadingScreenURL = newHost;
        moved.privacyPolicyURL = Moved(shipped.privacyPolicyURL, oldSite, moved._gameUrl);
        moved.termsOfServiceURL = Moved(shipped.termsOfServiceURL, oldSite, moved._gameUrl);
        moved.gameRulesURL = Moved(shipped.gameRulesURL, oldSite, moved._gameUrl);
        var oldName = SiteName(oldSite);
        if (oldName.Length > 0 && shipped.newWindowPatterns is { } patterns)
        {
            moved.newWindowPatterns = patterns.Select(p => p.Replace(oldName, Regex.Escape(new Uri(moved._gameUrl).Host), StringComparison.Ordinal)).ToList();
        }
        SettingsStore.Set(nameof(URLSettings), (URLSettings)moved);
        Log.Info("[LAUNCHER] The game site of this run is " + moved._gameUrl);
        return moved;
    }

    private static string Moved(string url, string oldSite, string newSite) =>
        url.StartsWith(oldSite, StringComparison.Ordinal) ? newSite + url[oldSite.Length..] : url;

    /// <summary>The site's own name in its host: "briskfield" of www.briskfield.localhost.</summary>
    private static string SiteName(string site)
    {
        if (!Uri.TryCreate(site, UriKind.Absolute, out var uri))
        {
            return "";
        }
        var labels = uri.Host.Split('.');
        return labels.Length > 1 && labels[0] == "www" ? labels[1] : labels[0];
    }
}
