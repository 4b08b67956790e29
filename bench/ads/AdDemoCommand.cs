using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Ads;
using Modules;
using Modules.Ads;
using Raylib_cs;
using AdsFacade = Modules.Ads.Ads;

namespace BriskWrapper.Bench.Ads;

/// <summary>
/// Opens the window and shows one simulated ad through the ads facade over a stand-in game page,
/// for a look or a screenshot: `ad-demo [--kind rewarded|interstitial] [--seconds N] [--video N]`.
/// The window closes when the ad is closed or after the given seconds.
/// </summary>
public sealed class AdDemoCommand : IBenchCommand
{
    public string name => "ad-demo";

    public string description => "Shows a simulated rewarded or interstitial ad in the window";

    public Task<int> Run(string[] args)
    {
        var kind = Option(args, "--kind") ?? "rewarded";
        var seconds = double.Parse(Option(args, "--seconds") ?? "20", System.Globalization.CultureInfo.InvariantCulture);
        var video = Option(args, "--video");
        var data = Path.Combine(Path.GetTempPath(), "briskwrapper-ad-demo");
        DataDirectory.path = data;
        var simulation = AdNetworkSimulation.instance ?? new AdNetworkSimulation();
        simulation.fillRate = 1;
        if (video is not null)
        {
            simulation.rewardedVideoSeconds = simulation.interstitialVideoSeconds =
                double.Parse(video, System.Globalization.CultureInfo.InvariantCulture);
        }
        SettingsStore.Set(nameof(AdNetworkSimulation), simulation);
        var elapsed = 0.0;
        AppHost.Run("BriskWrapper ad demo", () =>
        {
            // The window's input goes to the simulated SDK's screen through the window's router, as in the client.
            BriskWrapper.Platform.UI.InputRouter.For(FrameLoop.main).input = new BriskWrapper.Platform.UI.RaylibInput();
            BriskWrapper.Platform.Sdk.Common.SdkSheets.presenter = new BriskWrapper.Platform.Sdk.Views.DrawnSheets();
            FrameLoop.main.AddDrawer(0, DrawGamePage);
            FrameLoop.main.AddUpdate(() =>
            {
                elapsed += FrameLoop.main.deltaTime;
                if (elapsed > seconds)
                {
                    AppHost.Quit();
                }
            });
            Consent.GiveConsent(false, true, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), false);
            AdsFacade.instance.initDone += (_, success, error) =>
            {
                if (!success)
                {
                    Log.Error("Ad demo: ads not initialised: " + error);
                    AppHost.Quit();
                    return;
                }
                Show(kind);
            };
            AdsFacade.instance.Init(Consent.consent);
        });
        return Task.FromResult(0);
    }

    private static void Show(string kind)
    {
        var type = kind == "interstitial" ? AdType.Interstitial : AdType.Rewarded;
        var unit = AdsSettings.instance?.adUnits.FirstOrDefault(u => u?.adType == type);
        if (unit is null)
        {
            Log.Error("Ad demo: no " + type + " unit in AdsSettings");
            AppHost.Quit();
            return;
        }
        if (type == AdType.Rewarded)
        {
            AdsFacade.instance.ShowRewarded(unit.GetAdId(),
                reward => Log.Info($"Ad demo: reward earned: {reward.amount} {reward.type}"),
                _ => AppHost.Quit());
        }
        else
        {
            AdsFacade.instance.ShowInterstitial(unit.GetAdId(), AppHost.Quit);
        }
    }

    /// <summary>What the ad covers: a plain page standing in for the game.</summary>
    private static void DrawGamePage()
    {
        var width = Raylib.GetScreenWidth();
        Raylib.DrawRectangle(0, 0, width, 80, new Color(30, 90, 160, 255));
        Raylib.DrawText("Game page (covered by the ad)", 20, 30, 24, Color.White);
    }

    private static string? Option(string[] args, string option)
    {
        var index = Array.IndexOf(args, option);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }
}
