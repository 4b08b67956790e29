using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Ads;
using BriskWrapper.Platform.Sdk.Views;
using BriskWrapper.TestSupport;
using Modules;
using Modules.Ads;
using Shouldly;
using AdsLogLevel = Modules.Ads.LogLevel;

namespace BriskWrapper.Tests;

/// <summary>
/// A new client run with a scripted ad network and ads settings, a frame harness whose thread is
/// the main thread, a temporary data directory for the consent record and a capture of the log.
/// </summary>
public sealed class AdsTestBed : IDisposable
{
    private readonly TempFolder _data = new();

    public AdsTestBed(Action<AdNetworkSimulation>? network = null, Action<AdsSettings>? ads = null)
    {
        run = TestRun.Fresh(_data.path);
        var simulation = new AdNetworkSimulation
        {
            startDelaySeconds = 0,
            loadDelaySeconds = 0,
            fillRate = 1,
            rewardedVideoSeconds = 0.1,
            interstitialVideoSeconds = 0.1,
            randomSeed = 7,
            adapters =
            {
                new AdapterStartup { className = "Sim.AppLovinAdapter", state = AdapterState.Ready },
                new AdapterStartup { className = "Sim.IronSourceAdapter", state = AdapterState.NotReady },
                new AdapterStartup { className = "Sim.TouchlineAdapter", state = AdapterState.Ready },
            },
        };
        network?.Invoke(simulation);
        SettingsStore.Set(nameof(AdNetworkSimulation), simulation);
        settings = new AdsSettings { logLevel = AdsLogLevel.Log };
        ads?.Invoke(settings);
        SettingsStore.Set(AdsSettings.recordName, settings);
        harness = new FrameHarness();
        harness.OnMain(() => { });
        input = new RoutedInput(harness.loop);
        mainThreadId = Environment.CurrentManagedThreadId;
        log = new LogCapture();
    }

    /// <summary>The run the bed started; it ends with the bed.</summary>
    public ClientRun run { get; }

    public FrameHarness harness { get; }

    /// <summary>The window's input: the ad on screen is clicked through it as with the mouse.</summary>
    public RoutedInput input { get; }

    /// <summary>Where the ad's parts lie in the scripted window.</summary>
    public AdLayout layout => AdLayout.For(input.size.width, input.size.height);

    public LogCapture log { get; }

    public AdsSettings settings { get; }

    public int mainThreadId { get; }

    /// <summary>Threads on which callbacks under test ran; every one must be the main thread.</summary>
    public List<int> callbackThreads { get; } = new();

    /// <summary>Ordered record of the callbacks and events seen.</summary>
    public List<string> seen { get; } = new();

    /// <summary>A callback that notes its name and thread.</summary>
    public Action<T> Note<T>(string name) => _ =>
    {
        callbackThreads.Add(Environment.CurrentManagedThreadId);
        seen.Add(name);
    };

    public void ShouldAllBeOnMainThread()
    {
        callbackThreads.ShouldNotBeEmpty();
        callbackThreads.ShouldAllBe(id => id == mainThreadId);
    }

    /// <summary>A consent record in the temporary data directory with the given marketing choice.</summary>
    public static Consent ConsentWith(bool marketing)
    {
        Consent.GiveConsent(false, marketing, 1_700_000_000, false);
        if (!marketing)
        {
            Consent.DisallowMarketingPurposes();
        }
        return Consent.consent!;
    }

    /// <summary>A provider started with the given consent, the test's settings and a finished network start.</summary>
    public AdMobProvider StartedProvider(bool marketing = true)
    {
        var provider = new AdMobProvider();
        var started = false;
        harness.OnMain(() => provider.Init(ConsentWith(marketing), () => started = true, settings));
        harness.RunUntil(() => started);
        return provider;
    }

    public void RunUntil(Func<bool> condition, int maxFrames = 600) => harness.RunUntil(condition, maxFrames);

    /// <summary>Runs a few frames so that anything still pending would have arrived.</summary>
    public void Settle(int frames = 12)
    {
        for (var i = 0; i < frames; i++)
        {
            harness.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Waits for the ad on screen to reach its end and closes it with a click on its close button,
    /// pressed and released inside one frame.
    /// </summary>
    public AdPlayback PlayToEndAndClose()
    {
        RunUntil(() => AdScreen.current is { videoEnded: true });
        var playback = AdScreen.current!;
        input.Click(layout.closeCenter);
        AdScreen.current.ShouldNotBeSameAs(playback, "the click on the close button closed the ad");
        return playback;
    }

    /// <summary>Waits for an ad to be on screen and closes it with the back key before its video has ended.</summary>
    public void CloseEarly()
    {
        RunUntil(() => AdScreen.current is not null);
        var playback = AdScreen.current!;
        playback.videoEnded.ShouldBeFalse();
        input.Back();
        AdScreen.current.ShouldNotBeSameAs(playback, "the back key closed the ad");
    }

    public void Dispose()
    {
        log.Dispose();
        harness.Dispose();
        SettingsStore.Forget(nameof(AdNetworkSimulation));
        SettingsStore.Forget(AdsSettings.recordName);
        TestRun.Fresh();
        _data.Dispose();
    }
}
