using System.Net;
using BenchmarkDotNet.Attributes;
using BriskWrapper.Platform.Http;
using BriskWrapperCore;

namespace BriskWrapper.Bench.GameHost;

/// <summary>
/// The Cookie header for the game URL, beside System.Net.CookieContainer holding the same
/// cookies, and the jar's listing of all its cookies (<see cref="Cookies.GetAllCookies"/>), with
/// 10 or 1,000 cookies in the jar. "spread": ten cookies on the game's hosts and the rest spread
/// over other hosts ten a host, as a long session collects them; "oneHost": every cookie applies
/// to the request, the worst case for the header; "alternate": as oneHost, but every other
/// cookie is Secure and stays off the http request, so the cookies that go out lie one or two
/// together between ones that do not. The jar keeps the headers it gave until its cookies change, so "not cached"
/// asks for a path not asked before and "after a change" stores one cookie first: both build the
/// header anew from the cookies.
/// </summary>
[MemoryDiagnoser]
public class CookieJarBench
{
    private static readonly Uri _game = new("http://www.briskfield.localhost:5173/api/index");

    private CookieJar _jar = new();
    private static readonly Uri _www = new("http://www.briskfield.localhost:5173/");

    private CookieContainer _container = new();
    private long _changes;

    // More distinct paths than the jar keeps headers for, so each ask misses its cache.
    private readonly Uri[] _fresh = Enumerable.Range(0, 1000).Select(i => new Uri("http://www.briskfield.localhost:5173/api/index/" + i)).ToArray();

    [Params(10, 1000)]
    public int cookies { get; set; }

    [Params("spread", "oneHost", "alternate")]
    public string layout { get; set; } = "spread";

    [GlobalSetup]
    public void Setup()
    {
        _jar = new CookieJar();
        _container = new CookieContainer(cookies + 10, cookies + 10, 4096);
        var www = _www;
        for (var i = 0; i < cookies; i++)
        {
            if (layout != "spread" || i < 10)
            {
                var attributes = (i % 3) switch
                {
                    0 => "Path=/",
                    1 => "Path=/api",
                    _ => "Domain=briskfield.localhost; Path=/",
                } + (layout == "alternate" && i % 2 == 1 ? "; Secure" : "");
                Set(www, $"c{i}=value{i}; {attributes}");
            }
            else
            {
                Set(new Uri($"http://host{i / 10}.example.localhost/"), $"c{i}=value{i}; Path=/");
            }
        }
        var header = _jar.GetCookieHeader(_game);
        if (!header.Split("; ").Order().SequenceEqual(_container.GetCookieHeader(_game).Split("; ").Order()))
        {
            throw new InvalidOperationException("The jar and the container do not send the same cookies to the game URL");
        }
        if (_jar.GetCookieHeader(_fresh[^1]) != header)
        {
            throw new InvalidOperationException("The paths asked for uncached do not carry the game URL's cookies");
        }
    }

    private void Set(Uri url, string header)
    {
        _jar.SetCookie(url, header);
        _container.SetCookies(url, header);
    }

    [Benchmark(Description = "Cookie header for the game URL")]
    public string CookieHeader() => _jar.GetCookieHeader(_game);

    [Benchmark(Description = "CookieContainer header for the game URL")]
    public string ContainerHeader() => _container.GetCookieHeader(_game);

    /// <summary>A path not asked for before (made in the setup): the header worked out anew.</summary>
    [Benchmark(Description = "Cookie header, not cached")]
    public string HeaderNotCached() => _jar.GetCookieHeader(_fresh[(int)(++_changes % _fresh.Length)]);

    /// <summary>A cookie stored right before: the header is worked out anew, not taken from the jar's cache.</summary>
    [Benchmark(Description = "Cookie header after a change")]
    public string HeaderAfterChange()
    {
        _jar.SetCookie(_www, "changing=" + (++_changes) + "; Path=/");
        return _jar.GetCookieHeader(_game);
    }

    [Benchmark(Description = "GetAllCookies")]
    public int AllCookies() => Cookies.GetAllCookies(_jar).Count;
}
