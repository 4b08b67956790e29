using BenchmarkDotNet.Attributes;
using BriskWrapperCore;

namespace BriskWrapper.Bench.GameHost;

/// <summary>
/// The pack id of an offer URL made to be slow: "?pack=" repeated up to the given length, then
/// two more path segments, so that every repetition is a place where a match may start and none
/// succeeds. Also the router's dispatch of such a URL (over its limit it is only logged, shortened).
/// </summary>
[MemoryDiagnoser]
public class OfferURLBench
{
    private const string Site = "http://www.briskfield.localhost:5173";

    private readonly URLRouter _router = new(() => Site);
    private string _url = "";

    [Params(8_192, 102_400)]
    public int length { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        QuietConsole.Begin();
        var start = Site + "/IndividualOffer";
        _url = start + string.Concat(Enumerable.Repeat("?pack=", (length - start.Length - 4) / 6)) + "/x/y";
        _router.RegisterLoadedURLPattern("IndividualOffer", BriskWrapperCore.MatchType.Contains, _ => { }, 9);
    }

    [GlobalCleanup]
    public void Cleanup() => QuietConsole.End();

    [Benchmark(Description = "pack id of the offer URL")]
    public string? PackId() => IapURLParser.PackId(_url);

    [Benchmark(Description = "loaded dispatch of the offer URL")]
    public bool Dispatch() => _router.CallMatchingLoadedURLPatterns(_url);
}
