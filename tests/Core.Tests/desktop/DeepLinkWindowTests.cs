using System.Diagnostics;
using BriskWrapper.App;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Desktop;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.Platform.Sdk.Firebase;
using BriskWrapper.Platform.Sdk.Messaging;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.WebView;
using BriskWrapper.Site;
using BriskWrapper.Tests.Startup;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Shouldly;
using Xunit;
using Xunit.Abstractions;

namespace BriskWrapper.Tests.Desktop;

/// <summary>
/// Links from outside in the real window under Xvfb, against the demo site and the real browser: a
/// link given at start waits for the game page, and a second start of the client (a real process
/// with the same data folder) hands its link to this window, which opens it, and exits.
/// </summary>
[Collection(StartupCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DeepLinkWindowTests : IAsyncLifetime
{
    private readonly ITestOutputHelper _output;
    private ClientBed _bed = null!;

    public DeepLinkWindowTests(ITestOutputHelper output) => _output = output;

    private string gameURL => _bed.gameURL;

    private string dataPath => _bed.dataPath;

    public async Task InitializeAsync() => _bed = await ClientBed.StartAsync();

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    [Fact]
    public async Task A_link_at_start_waits_for_the_game_page_and_a_second_start_opens_its_link_in_this_window()
    {
        await GuestDevice.SignUp();
        var handOverExit = -1;
        var handOverOutput = "";
        using var session = DesktopSession.Begin(dataPath, "briskfield://task/training", () => gameURL, out _).ShouldNotBeNull();
        session.inbox.pending.ShouldBe(gameURL + "/task/training", "no game page yet: the link waits");

        WindowRun.Run(async splash =>
        {
            session.Attach(FrameLoop.main);
            await WindowRun.WaitFor(() => ScreenManager.currentScreen is GameScreen, 60, "the game screen");
            var view = (ChromiumWebView)ScreenManager.gameScreen!.webView;
            await WindowRun.WaitFor(() => view.currentURL == gameURL + "/task/training" && !view.loadingVisible && view.framesShown > 0, 60, "the page of the start link");
            session.inbox.pending.ShouldBeNull();

            (handOverExit, handOverOutput) = await SecondStart("briskfield://live/index");

            await WindowRun.WaitFor(() => view.currentURL == gameURL + "/live/index" && !view.loadingVisible, 60, "the page of the handed-over link");
            await WindowRun.Frames(40);
            _output.WriteLine("Handed-over link in the first window: " + await WindowRun.Screenshot("deeplink-handed-over"));
        }, TimeSpan.FromSeconds(300));

        handOverExit.ShouldBe(0, handOverOutput);
        handOverOutput.ShouldContain("[INSTANCE] The client already runs for " + dataPath);
        File.Exists(SingleInstance.SocketPathFor(dataPath, Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"))).ShouldBeTrue("the socket lives as long as the session");
    }

    /// <summary>The client started again as the desktop starts it for a link, in a process of its own.</summary>
    private async Task<(int exitCode, string output)> SecondStart(string link)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "briskwrapper.dll"), "--data", dataPath, link })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start).ShouldNotBeNull();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token);
        return (process.ExitCode, await output + await error);
    }

}
