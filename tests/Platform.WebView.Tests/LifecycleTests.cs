using System.Diagnostics;
using BriskWrapper.Platform;
using BriskWrapper.Platform.WebView;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.WebView;

/// <summary>Starting, ending and restarting the browser, and what a crashed run leaves behind.</summary>
public sealed class LifecycleTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private ViewEvents events => fixture.events;
    private TestSite site => fixture.site;

    [Fact]
    public void KilledBrowserIsReplacedWithItsCookiesAndPage() => fixture.Run(async () =>
    {
        await fixture.Reset();
        await fixture.view.SetURLPatterns("", "", @"\/hook\/", "");
        await fixture.view.SetCookies(site.Url("/"), "jar=fromClient");
        await fixture.Load(site.Url("/setcookie"));
        var page = site.Url("/page/before-crash");
        await fixture.Load(page);
        await BrowserFixture.Until(() => events.cookieReports.Count > 0 && JsonCookie.FromJson(events.cookieReports[^1]).Count == 4, "the cookies in a report");
        var oldPid = fixture.view.browserProcessId;
        var loads = events.loaded.Count;

        using (var browser = Process.GetProcessById(oldPid))
        {
            browser.Kill();
        }

        // A load report of the old browser may still arrive after the kill: the new browser is
        // known by its own pid, and its page by the restart's line.
        await BrowserFixture.Until(() => fixture.view.browserProcessId is var pid && pid != 0 && pid != oldPid
            && fixture.log.Contains("[WEBVIEW] Browser restarted")
            && events.loaded.Skip(loads).Contains(page), "the page loaded in the new browser", seconds: 60);
        fixture.log.Contains("[WEBVIEW] The browser ended unexpectedly", LogSeverity.Warning).ShouldBeTrue();
        site.requests.Count(r => r == "/page/before-crash").ShouldBe(2);
        fixture.view.currentURL.ShouldBe(page);
        var cookies = (await fixture.view.GetCookies(site.Url("/"))).Split("; ");
        cookies.ShouldBe(["jar=fromClient", "fromHeader=hdr7f3a", "sessionOnly=ses7f3a", "fromScript=js7f3a"], ignoreOrder: true);

        await fixture.Js("document.body.innerHTML = '<a id=h href=/hook/after-restart>h</a>'; document.getElementById('h').click()");
        await BrowserFixture.Until(() => events.hooked.Contains(site.Url("/hook/after-restart")), "a hook in the new browser");
        fixture.log.Texts().Where(l => l.Contains("7f3a", StringComparison.Ordinal) || l.Contains("fromClient", StringComparison.Ordinal)).ShouldBeEmpty();
    });

    /// <summary>
    /// The browser is driven over its pipe: no process of its tree holds a listening TCP socket
    /// (any other local user could otherwise connect and read the player's cookies).
    /// </summary>
    [Fact]
    public void BrowserTreeListensOnNoSocketAndAnswersOverItsPipe() => fixture.Run(async () =>
    {
        await fixture.Load(site.Url("/page/no-socket"));
        var browser = fixture.view.browserProcessId;
        var commandLine = ProcessTree.CommandLine(browser);
        commandLine.ShouldContain("--remote-debugging-pipe");
        commandLine.ShouldNotContain("--remote-debugging-port");
        var profile = commandLine.Split(' ').Single(a => a.StartsWith("--user-data-dir=", StringComparison.Ordinal))["--user-data-dir=".Length..];
        File.Exists(Path.Combine(profile, "DevToolsActivePort")).ShouldBeFalse();
        var tree = ProcessTree.ProcessesNaming(profile).Append(browser).Distinct().ToList();
        tree.Count.ShouldBeGreaterThan(2, "the browser, its renderer and its helpers");

        var listening = ListeningSocketInodes();
        var held = tree.SelectMany(pid => SocketInodes(pid).Select(inode => (pid, inode))).ToList();
        held.ShouldNotBeEmpty("the tree's own sockets (Unix and outgoing ones) are visible, so the check can see them");
        held.Where(h => listening.Contains(h.inode)).ShouldBeEmpty();
        (await fixture.Js("location.pathname")).ShouldBe("\"/page/no-socket\"");
    });

    /// <summary>Inodes of the TCP sockets in the listening state, IPv4 and IPv6, of every network namespace entry /proc shows us.</summary>
    private static HashSet<string> ListeningSocketInodes()
    {
        var inodes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            if (!File.Exists(table))
            {
                continue;
            }
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length > 9 && fields[3] == "0A")
                {
                    inodes.Add(fields[9]);
                }
            }
        }
        inodes.ShouldNotBeEmpty("the test site listens, so the table is readable");
        return inodes;
    }

    private static IEnumerable<string> SocketInodes(int pid)
    {
        string[] links;
        try
        {
            links = Directory.GetFiles($"/proc/{pid}/fd");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            yield break;
        }
        foreach (var link in links)
        {
            var target = new FileInfo(link).LinkTarget;
            if (target is not null && target.StartsWith("socket:[", StringComparison.Ordinal))
            {
                yield return target["socket:[".Length..^1];
            }
        }
    }

    /// <summary>
    /// Past the restart limit the view stops and says so once; Restart then starts a fresh browser
    /// with the last cookies and the page last asked for, and a new limit.
    /// </summary>
    [Fact]
    public void BrowserThatKeepsEndingStopsTheViewUntilRestartStartsAFreshOne() => fixture.Run(async () =>
    {
        using var runs = new TempFolder();
        var events = new ViewEvents();
        var view = new ChromiumWebView(new ChromiumOptions { runsFolder = runs.path, width = 300, height = 300, restartsPerMinute = 1, mainContext = fixture.harness.loop.context });
        try
        {
            await view.Init(events.callbacks, transparent: false, userAgent: "");
            await view.SetCookies(site.Url("/"), "keep=across");
            var first = site.Url("/page/first");
            await view.LoadURL(first);
            await BrowserFixture.Until(() => events.loaded.Contains(first), "the first page");
            // The view keeps across restarts the cookies its browser last reported: wait for that report.
            await BrowserFixture.Until(() => events.cookieReports.Any(r => r.Contains("\"keep\"", StringComparison.Ordinal)), "the cookie in a report");

            var pid = Kill(view);
            await BrowserFixture.Until(() => view.ready && view.browserProcessId != pid && events.loaded.Count(u => u == first) == 2, "the one allowed restart", seconds: 60);
            events.stopped.ShouldBeEmpty();

            var second = Kill(view);
            await BrowserFixture.Until(() => events.stopped.Count > 0, "the stop report", seconds: 60);
            events.stopped.ShouldHaveSingleItem().ShouldContain("2 times within a minute");
            await BrowserFixture.Pause(500);
            view.ready.ShouldBeFalse();
            ProcessTree.StartTicks(second).ShouldBeNull();
            var later = site.Url("/page/asked-while-stopped");
            await view.LoadURL(later); // no browser to show it: only remembered
            view.ready.ShouldBeFalse("nothing starts a stopped view but Restart");

            await view.Restart();
            view.ready.ShouldBeTrue();
            view.browserProcessId.ShouldNotBe(second);
            await BrowserFixture.Until(() => events.loaded.Contains(later), "the page asked for while stopped", seconds: 60);
            (await view.GetCookies(site.Url("/"))).ShouldBe("keep=across");
            events.stopped.Count.ShouldBe(1);

            // Once running again, a single end is restarted again: the limit begins anew.
            var fresh = Kill(view);
            await BrowserFixture.Until(() => view.ready && view.browserProcessId != fresh && events.loaded.Count(u => u == later) == 2, "a restart after the fresh start", seconds: 60);
            events.stopped.Count.ShouldBe(1);
        }
        finally
        {
            view.Dispose();
        }
        Directory.GetDirectories(runs.path).ShouldBeEmpty();
    });

    private static int Kill(ChromiumWebView view)
    {
        var pid = view.browserProcessId;
        pid.ShouldBeGreaterThan(0);
        using var browser = Process.GetProcessById(pid);
        browser.Kill();
        return pid;
    }

    [Fact]
    public void DefaultUserAgentIsANormalBrowsers() => fixture.Run(async () =>
    {
        var agent = await fixture.Js("navigator.userAgent");
        agent.ShouldContain("Chrome/");
        agent.ShouldNotContain("Headless");
        (await fixture.Js("navigator.webdriver")).ShouldBe("false");
    });

    [Fact]
    public void OwnUserAgentAndTransparentBackgroundAreAppliedAndDisposeEndsTheBrowserTree() => fixture.Run(async () =>
    {
        using var runs = new TempFolder();
        var view = new ChromiumWebView(new ChromiumOptions { runsFolder = runs.path, width = 200, height = 200, mainContext = fixture.harness.loop.context });
        var loaded = new List<string>();
        await view.Init(new WebViewCallbacks { pageLoaded = loaded.Add }, transparent: true, userAgent: "BriskTest/1.0");
        view.SetVisibility(WebViewVisibility.Visible);
        var url = site.Url("/transparent");
        var received = view.framesReceived;
        await view.LoadURL(url);
        await BrowserFixture.Until(() => loaded.Contains(url), "the page");
        (await view.Evaluate("navigator.userAgent")).ShouldBe("\"BriskTest/1.0\"");
        // The first frames may come before the page has painted: wait for one of it that shows it.
        var background = AppHost.background;
        bool ShowsBackground()
        {
            if (view.framesReceived <= received || view.latestFrame is not { } frame)
            {
                return false;
            }
            var corner = Jpeg.PixelAt(frame, 150, 150);
            return Math.Abs(corner.R - background.R) < 10 && Math.Abs(corner.G - background.G) < 10 && Math.Abs(corner.B - background.B) < 10;
        }
        await BrowserFixture.Until(ShowsBackground, "the window's background through the transparent page");

        var pid = view.browserProcessId;
        var tree = ProcessTree.ProcessesNaming(runs.path);
        tree.Count.ShouldBeGreaterThan(1);
        // The browser's temporary files lie in a folder of its run, which goes with it (a killed
        // browser cannot clean them up itself), not loose in the machine's temporary folder.
        var temp = BrowserTemp(pid);
        Path.GetFileName(temp).ShouldStartWith("bwb-");
        Directory.GetDirectories(temp, "org.chromium.Chromium.*").ShouldNotBeEmpty("the browser keeps its singleton folder there");
        view.Dispose();
        Directory.Exists(temp).ShouldBeFalse();
        tree.Where(p => ProcessTree.StartTicks(p) is not null).ShouldBeEmpty();
        ProcessTree.StartTicks(pid).ShouldBeNull();
        Directory.GetDirectories(runs.path).ShouldBeEmpty();
    });

    /// <summary>
    /// Started ahead (as while the splash plays), the browser is ready before Init and has asked
    /// the site for nothing; Init adopts that browser (no second one) with its callbacks, and the
    /// first page then loads and reports as on a view started by Init.
    /// </summary>
    [Fact]
    public void PrestartedBrowserIsReadyWithoutAnyPageAndInitAdoptsIt() => fixture.Run(async () =>
    {
        using var runs = new TempFolder();
        var view = new ChromiumWebView(new ChromiumOptions { runsFolder = runs.path, width = 200, height = 200, mainContext = fixture.harness.loop.context });
        try
        {
            var requests = site.requests.Count;
            view.Prestart(transparent: true, userAgent: "");
            view.Prestart(transparent: true, userAgent: ""); // a second call starts nothing more
            await BrowserFixture.Until(() => view.ready, "the browser started ahead");
            var pid = view.browserProcessId;
            view.currentURL.ShouldBe("");
            site.requests.Count.ShouldBe(requests);
            Should.Throw<ArgumentException>(() => view.Init(new WebViewCallbacks(), transparent: false, userAgent: ""));

            var loaded = new List<string>();
            var init = view.Init(new WebViewCallbacks { pageLoaded = loaded.Add }, transparent: true, userAgent: "");
            // The browser was ready already: its set-up may still take a moment, but no new process.
            await BrowserFixture.Until(() => init.IsCompleted, "the init of the browser started ahead");
            Should.Throw<InvalidOperationException>(() => view.Init(new WebViewCallbacks(), true, ""));
            var url = site.Url("/page/after-prestart");
            await view.LoadURL(url);
            await BrowserFixture.Until(() => loaded.Contains(url), "the first page");
            view.browserProcessId.ShouldBe(pid);
        }
        finally
        {
            view.Dispose();
        }
    });

    /// <summary>A browser that cannot start ahead is reported to the owner's stopped callback once Init gives one.</summary>
    [Fact]
    public void FailedPrestartReachesTheStoppedCallbackGivenLater() => fixture.Run(async () =>
    {
        using var log = new LogCapture();
        var view = new ChromiumWebView(new ChromiumOptions { chromiumPath = "/nonexistent/chromium", mainContext = fixture.harness.loop.context });
        view.Prestart(transparent: false, userAgent: "");
        await BrowserFixture.Until(() => log.Texts(LogSeverity.Error).Any(l => l.Contains("Chromium is not installed")), "the failed start");
        await BrowserFixture.Pause(50);
        var stopped = new List<string>();
        var init = view.Init(new WebViewCallbacks { stopped = stopped.Add }, false, "");
        await Should.ThrowAsync<ChromiumNotFoundException>(() => init);
        await BrowserFixture.Until(() => stopped.Count > 0, "the stopped report");
        stopped.ShouldHaveSingleItem().ShouldContain("could not be started");
        view.Dispose();
    });

    [Fact]
    public void MissingBrowserFailsInitWithOneLineNamingThePackage() => fixture.Run(async () =>
    {
        using var log = new LogCapture();
        var view = new ChromiumWebView(new ChromiumOptions { chromiumPath = "/nonexistent/chromium", mainContext = fixture.harness.loop.context });
        var stopped = new List<string>();
        var failure = await Should.ThrowAsync<ChromiumNotFoundException>(() => view.Init(new WebViewCallbacks { stopped = stopped.Add }, false, ""));
        failure.Message.ShouldContain("\"chromium\"");
        log.Texts(LogSeverity.Error).Count(l => l.Contains("Chromium is not installed")).ShouldBe(1);
        (await view.GetCookies("http://x/")).ShouldBe("");

        // The owner learns that no browser will come, and each fresh try that fails tells it again.
        await BrowserFixture.Until(() => stopped.Count == 1, "the stop report");
        stopped[0].ShouldContain("Chromium is not installed");
        await view.Restart();
        await BrowserFixture.Until(() => stopped.Count == 2, "the stop report of the fresh try");
        view.ready.ShouldBeFalse();
        view.Dispose();
    });

    [Fact]
    public void BrowserOfACrashedClientIsEndedAtTheNextStartAndLiveRunsAreKept() => fixture.Run(async () =>
    {
        using var runs = new TempFolder();
        var leftover = ChromiumProcess.Start(ChromiumLocator.Locate(), runs.path, 100, 100);
        var live = ChromiumProcess.Start(ChromiumLocator.Locate(), runs.path, 100, 100);
        try
        {
            var folders = Directory.GetDirectories(runs.path);
            folders.Length.ShouldBe(2);
            var crashedFolder = folders.Single(f => ProcessTree.CommandLine(leftover.pid).Contains(f, StringComparison.Ordinal));
            var crashedTemp = BrowserTemp(leftover.pid);
            var record = Path.Combine(crashedFolder, "browser.json");
            var deadClient = DeadPid();
            File.WriteAllText(record, File.ReadAllText(record).Replace($"\"clientPid\":{Environment.ProcessId}", $"\"clientPid\":{deadClient}"));

            BrowserRun.CleanLeftovers(runs.path);

            ProcessTree.StartTicks(leftover.pid).ShouldBeNull();
            ProcessTree.ProcessesNaming(crashedFolder).ShouldBeEmpty();
            Directory.Exists(crashedFolder).ShouldBeFalse();
            Directory.Exists(crashedTemp).ShouldBeFalse("the crashed browser's temporary folder goes with its run");
            Directory.Exists(BrowserTemp(live.pid)).ShouldBeTrue();
            ProcessTree.StartTicks(live.pid).ShouldNotBeNull();
            Directory.GetDirectories(runs.path).Length.ShouldBe(1);
        }
        finally
        {
            leftover.Dispose();
            live.Dispose();
        }
    });

    /// <summary>The temporary folder the browser process was given.</summary>
    private static string BrowserTemp(int pid) =>
        File.ReadAllText($"/proc/{pid}/environ").Split('\0').Single(v => v.StartsWith("TMPDIR=", StringComparison.Ordinal))["TMPDIR=".Length..];

    private static int DeadPid()
    {
        using var process = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        process.WaitForExit();
        return process.Id;
    }
}
