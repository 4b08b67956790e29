using BenchmarkDotNet.Attributes;
using BriskWrapper.Platform.Http;
using BriskWrapperCore;

namespace BriskWrapper.Bench.GameHost;

/// <summary>
/// The Cookie header for the game URL and <see cref="Cookies.GetAllCookies"/> with 10 or 1,000
/// cookies in the jar. "spread": ten cookies on the game's hosts and the rest spread over
/// other hosts ten a host, as a long session collects them; "oneHost": every cookie applies to
/// the request, the worst case for the header.
/// </summary>
[MemoryDiagnoser]
public class CookieJarBench
{
    private static readonly Uri _game = new("http://www.briskfield.localhost:5173/api/index");

    private CookieJar _jar = new();

    [Params(10, 1000)]
    public int cookies { get; set; }

    [Params("spread", "oneHost")]
    public string layout { get; set; } = "spread";

    [GlobalSetup]
    public void Setup()
    {
        _jar = new CookieJar();
        var www = new Uri("http://www.briskfield.localhost:5173/");
        for (var i = 0; i < cookies; i++)
        {
            if (layout == "oneHost" || i < 10)
            {
                var attributes = (i % 3) switch
                {
                    0 => "Path=/",
                    1 => "Path=/api",
                    _ => "Domain=briskfield.localhost; Path=/",
                };
                _jar.SetCookie(www, $"c{i}=value{i}; {attributes}");
            }
            else
            {
                _jar.SetCookie(new Uri($"http://host{i / 10}.example.localhost/"), $"c{i}=value{i}; Path=/");
            }
        }
    }

    [Benchmark(Description = "Cookie header for the game URL")]
    public string CookieHeader() => _jar.GetCookieHeader(_game);

    [Benchmark(Description = "GetAllCookies")]
    public int AllCookies() => Cookies.GetAllCookies(_jar).Count;
}
