using BriskWrapper.Platform;
using BriskWrapper.Platform.WebView;
using BriskWrapper.TestSupport;
using Xunit;

namespace BriskWrapper.Tests.WebView;

/// <summary>
/// One real browser and one test site per test class. Test bodies run as main-thread code of a
/// frame harness (<see cref="Run"/>), so the view's callbacks reach them in frames as in the client.
/// </summary>
public class BrowserFixture : IAsyncLifetime
{
    private readonly TempFolder _runs = new();

    public FrameHarness harness { get; } = new();

    public ChromiumWebView view { get; private set; } = null!;

    public TestSite site { get; private set; } = null!;

    public ViewEvents events { get; } = new();

    public LogCapture log { get; } = new();

    protected virtual ChromiumOptions Options(string runsFolder) => new()
    {
        runsFolder = runsFolder,
        width = 400,
        height = 600,
        mainContext = harness.loop.context,
    };

    public async Task InitializeAsync()
    {
        site = await TestSite.Start();
        view = new ChromiumWebView(Options(_runs.path));
        await view.Init(events.callbacks, transparent: false, userAgent: "");
    }

    /// <summary>
    /// Runs an async test body on the harness's main thread, with frames running until it ends: a
    /// time limit, not a frame count, as frames on a loaded machine come at no steady rate.
    /// </summary>
    public void Run(Func<Task> body) => harness.Run(async () =>
    {
        await body();
        return true;
    }, TimeSpan.FromMinutes(5), "the test body");

    /// <summary>
    /// Waits frame by frame until the condition holds; fails after <paramref name="seconds"/>, a
    /// generous ceiling, as a loaded machine answers slowly and a met condition ends the wait at once.
    /// </summary>
    public static async Task Until(Func<bool> condition, string what, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Timed out after {seconds:0} s waiting for " + what);
            }
            await Frame.Next();
        }
    }

    /// <summary>Lets frames run for a while (to show that something does not happen).</summary>
    public static async Task Pause(int milliseconds)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until)
        {
            await Frame.Next();
        }
    }

    /// <summary>Loads a page and waits for its loaded callback.</summary>
    public async Task Load(string url)
    {
        var before = events.loaded.Count;
        await view.LoadURL(url);
        await Until(() => events.loaded.Skip(before).Contains(url), "the load of " + url);
    }

    /// <summary>A fresh start for a test: no patterns, no cookies, a blank page, no recorded events.</summary>
    public async Task Reset()
    {
        await view.SetURLPatterns("", "", "", "");
        await view.ClearCookies();
        await Load("about:blank");
        await Pause(300);
        events.Clear();
    }

    /// <summary>The value of a script expression in the page, as JSON text.</summary>
    public Task<string> Js(string expression) => view.Evaluate(expression);

    public async Task DisposeAsync()
    {
        view.Dispose();
        log.Dispose();
        harness.Dispose();
        await site.DisposeAsync();
        _runs.Dispose();
    }
}
