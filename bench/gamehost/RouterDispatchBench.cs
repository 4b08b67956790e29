using BenchmarkDotNet.Attributes;
using BriskWrapperCore;

namespace BriskWrapper.Bench.GameHost;

/// <summary>
/// One dispatch of a hooked URL over a list of routes: the system's eight route texts, or those
/// and 192 more. The last-route case walks the whole list before it matches.
/// </summary>
[MemoryDiagnoser]
public class RouterDispatchBench
{
    private const string Site = "http://www.briskfield.localhost:5173";

    private URLRouter _router = new(() => Site);
    private int _hits;

    [Params(8, 200)]
    public int routes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        QuietConsole.Begin();
        _router = new URLRouter(() => Site);
        URLStateDelagate hit = _ => _hits++;
        (string text, int priority)[] system =
        [
            ("interstitialVideo", 10), ("/actionVideoAds/video", 9), (Site + "/after-logout", 10), ("api/inAppReview", 5),
            ("appsFlyerEvent", 1), ("settings/settings", 1), ("action/agreeOOU", 1), ("IndividualOffer", 9),
        ];
        foreach (var (text, priority) in system)
        {
            _router.RegisterOverrideURLPattern(text, BriskWrapperCore.MatchType.Contains, hit, priority);
        }
        for (var i = system.Length; i < routes; i++)
        {
            _router.RegisterOverrideURLPattern($"feature{i}/action", BriskWrapperCore.MatchType.Contains, hit, 2 + i % 7);
        }
        // One route below all others, so that a URL for it is tested against every route first.
        _router.RegisterOverrideURLPattern("lowest/route", BriskWrapperCore.MatchType.Contains, hit, int.MinValue);
    }

    [GlobalCleanup]
    public void Cleanup() => QuietConsole.End();

    [Benchmark(Description = "first route matches")]
    public void FirstRoute() => _router.CallMatchingOverrideURLPatterns(Site + "/interstitialVideo?place=shop");

    [Benchmark(Description = "last route matches")]
    public void LastRoute() => _router.CallMatchingOverrideURLPatterns(Site + "/#/lowest/route?x=1");

    [Benchmark(Description = "no route matches")]
    public void NoRoute() => _router.CallMatchingOverrideURLPatterns(Site + "/#/club/overview?tab=players");
}
