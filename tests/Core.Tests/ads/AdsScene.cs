using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapper.Tests.Features;
using BriskWrapper.Tests.Shell;
using BriskWrapperCore;
using Modules;
using Modules.Ads;
using BriskWrapper.TestSupport;
using Shouldly;

namespace BriskWrapper.Tests.Ads;

/// <summary>
/// The ads manager over a <see cref="FakeAdsModule"/>, started with a stored consent record, on
/// the shell without a window: the game screen shown over a fake web view, the main theme
/// playing, a signed-in player and a <see cref="ScriptedServer"/> in place of the site. The ad
/// units are two rewarded ("A", "shop") and two interstitial ("B", "home") ones. A new run of its
/// own, ended with the scene.
/// </summary>
internal sealed class AdsScene : IDisposable
{
    public const string rewardedA = "sim/rewarded-a";
    public const string rewardedShop = "sim/rewarded-shop";
    public const string interstitialB = "sim/interstitial-b";
    public const string interstitialHome = "sim/interstitial-home";

    public const string availablePath = "/actionVideoAds/video";
    public const string startPath = "/actionVideoAds/startVideoMobile";
    public const string endPath = "/actionVideoAds/endVideo";

    public AdsScene(bool marketing = true, Action<AdsSettings>? ads = null)
    {
        TestRun.Fresh();
        shell = new ScreenScene();
        device = new FeatureScope(shell.harness);
        settings = new AdsSettings
        {
            preloadRewarded = true,
            preloadInterstitials = true,
            adUnits =
            {
                Unit("A", AdType.Rewarded, rewardedA, 2),
                Unit("B", AdType.Interstitial, interstitialB, 1),
                Unit("shop", AdType.Rewarded, rewardedShop, 1),
                Unit("home", AdType.Interstitial, interstitialHome, 0),
            },
        };
        ads?.Invoke(settings);
        SettingsStore.Set(AdsSettings.recordName, settings);
        Consent.GiveConsent(false, marketing, 1_700_000_000, false);
        consent = Consent.consent.ShouldNotBeNull();
        manager = new AdsManager(module);
        OnMain(() =>
        {
            ScreenManager.ReplaceScreen(ScreenType.Game);
            AudioPlayer.PlayMusic(AudioPlayer.audioLibrary?.mainTheme, false, true, false);
        });
        game = ScreenManager.gameScreen.ShouldNotBeNull();
        view = shell.webViews.ShouldHaveSingleItem();
        account = Accounts.AddOrUpdate(new LoginResponse { result = true, id_user = 40213, name = "Coach Brisk" }, true, true, "device-uuid");
        account.active = true;
    }

    public ScreenScene shell { get; }

    public FeatureScope device { get; }

    public ScriptedServer server => device.server;

    public LogCapture log => device.log;

    public AdsSettings settings { get; }

    public Consent consent { get; }

    public FakeAdsModule module { get; } = new();

    public AdsManager manager { get; }

    public GameScreen game { get; }

    public FakeWebView view { get; }

    public Account account { get; }

    public AudioChannel music => AudioPlayer.instance.ShouldNotBeNull().musicAudioSource;

    public IEnumerable<LoadingBar> loadingBars => shell.root.dialogs.children.OfType<LoadingBar>();

    public static AdUnit Unit(string placement, AdType kind, string id, int preloaded) =>
        new() { adPlacementName = placement, adType = kind, adUnitIdAndroid = id, adUnitIdIos = id + "-ios", preloadedCount = preloaded };

    /// <summary>Starts the manager and lets the module report a successful start.</summary>
    public void Start()
    {
        OnMain(() =>
        {
            manager.Init(consent);
            module.ReportInit(true, "AdMob loaded");
        });
    }

    /// <summary>The site lets the player watch, hands out the token, and takes the video end with the given answer.</summary>
    public void ScriptSite(bool available = true, bool endAccepted = true, string token = "tok-7f3a")
    {
        server.Answer(availablePath, available ? "{\"result\":true}" : "{\"result\":false,\"error\":13}");
        server.Answer(startPath, "{\"result\":true,\"token\":\"" + token + "\"}");
        server.Answer(endPath, endAccepted ? "{\"result\":true}" : "{\"result\":false,\"error\":4}");
    }

    public void OnMain(Action action) => shell.harness.OnMain(action);

    public void Until(Func<bool> condition) => shell.harness.RunUntil(condition, maxFrames: 3000);

    public void Step(int frames = 1) => shell.harness.Step(frames);

    public void Dispose()
    {
        SettingsStore.Forget(AdsSettings.recordName);
        shell.Dispose();
        device.Dispose();
    }
}
