using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Analytics;
using BriskWrapper.Platform.Sdk.Attribution;

namespace BriskWrapperCore;

/// <summary>
/// Attribution events of the web game: a hooked URL made of pieces joined by "&amp;" (the route
/// text, then "eventName=NAME", then one "name=value" piece per parameter) goes to the
/// attribution service and to analytics. Pieces are split as plain text, without
/// percent-decoding. Registers its route when created.
/// </summary>
public sealed class AppsFlyerURLParser
{
    public const int priority = 1;

    private const string EventNameParameter = "eventName";

    public AppsFlyerURLParser()
    {
        URLRouter.instance.RegisterOverrideURLPattern(FeatureURLs.settings.appsFlyerPattern, MatchType.Contains, ParseAppsFlyerEvent, priority);
    }

    /// <summary>
    /// Sends the URL's event. Without any "&amp;" nothing is sent; a piece without "=" is logged
    /// and skipped; a parameter named twice throws before anything is sent (the game screen logs it).
    /// </summary>
    public void ParseAppsFlyerEvent(string url)
    {
        var pieces = url.Split('&');
        if (pieces.Length < 2)
        {
            return;
        }
        var eventName = "";
        var parameters = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in pieces.Skip(1))
        {
            var parts = piece.Split('=', 2);
            if (parts.Length < 2)
            {
                Log.Error("AppsFlyer event parameter is incomplete.");
                continue;
            }
            if (parts[0] == EventNameParameter)
            {
                eventName = parts[1];
                continue;
            }
            if (!parameters.TryAdd(parts[0], parts[1]))
            {
                throw new ArgumentException("AppsFlyer event parameter '" + parts[0] + "' is given more than once", nameof(url));
            }
        }
        AttributionEvents.SendEvent(eventName, parameters);
        var analytics = parameters.Select(p => new Parameter(p.Key, p.Value)).ToArray();
        Log.Info("Sending AF event " + eventName + " to Firebase.");
        FirebaseAnalytics.LogEvent(eventName, analytics);
    }
}
