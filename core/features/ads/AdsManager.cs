using BriskWrapper.Platform;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.WebView;
using Modules;
using Modules.Ads;

namespace BriskWrapperCore;

/// <summary>
/// The client's controller of advertising: starts the ads module with the user's consent, keeps
/// ads preloaded, runs the rewarded and interstitial roads the web game asks for, and applies the
/// site's personalised-advertising choice. Around every ad the web view is taken out and the
/// music paused, and both come back when it closes. One per run: its end takes the manager's
/// handlers off the ads module. Main thread only.
/// </summary>
public sealed partial class AdsManager : IDisposable
{
    private const string LoadingText = "Loading...";

    private readonly IAdsModule _ads;
    private readonly Action<IRewardedAd> _pauseForRewarded = _ => PauseMusic();
    private readonly Action<IInterstitialAd> _pauseForInterstitial = _ => PauseMusic();
    private readonly Action<IRewardedAd> _playAfterRewarded = _ => PlayMusic();
    private readonly Action<IInterstitialAd> _playAfterInterstitial = _ => PlayMusic();
    private bool _musicHandlersAdded;
    private bool _initStarted;

    internal AdsManager(IAdsModule ads)
    {
        _ads = ads;
    }

    /// <summary>The run's manager over the ads facade, created on first use.</summary>
    public static AdsManager instance => ClientRun.current.Get(() => new AdsManager(new AdsFacadeModule()));

    /// <summary>The site's token of the rewarded video in progress; cleared after the video-end call.</summary>
    public VideoTokenResponse? token;

    /// <summary>The consent record given to <see cref="Init"/>, the one the consent operations update.</summary>
    public Consent? consent;

    /// <summary>Raised once the ads module has reported the end of its start, with its report.</summary>
    public event InitDoneEventHandler? initDone;

    public void Init(Consent? consent)
    {
        this.consent = consent;
        _initStarted = true;
        _ads.initDone += OnInit;
        _ads.Init(consent);
        if (!_musicHandlersAdded)
        {
            _musicHandlersAdded = true;
            _ads.rewardedOpened += _pauseForRewarded;
            _ads.interstitialOpened += _pauseForInterstitial;
            _ads.rewardedClosed += _playAfterRewarded;
            _ads.interstitialClosed += _playAfterInterstitial;
        }
    }

    /// <summary>Takes the manager's handlers off the ads module.</summary>
    public void Dispose()
    {
        if (!_initStarted)
        {
            return;
        }
        _initStarted = false;
        _ads.initDone -= OnInit;
        if (_musicHandlersAdded)
        {
            _musicHandlersAdded = false;
            _ads.rewardedOpened -= _pauseForRewarded;
            _ads.interstitialOpened -= _pauseForInterstitial;
            _ads.rewardedClosed -= _playAfterRewarded;
            _ads.interstitialClosed -= _playAfterInterstitial;
        }
    }

    /// <summary>The rewarded road for the placement; returns at once, a failure is logged.</summary>
    public void PlayRewardedAd(string variant) => RunRewarded(variant).LogFailure("[ADS MANAGER] - Rewarded ad request failed");

    /// <summary>The interstitial road for the placement: shows one if ready, else only loads one for next time.</summary>
    public void PlayInterstitialAd(string variant)
    {
        var unit = ChooseUnit(variant, AdType.Interstitial);
        if (unit is null)
        {
            Log.Error("Could not find interstitial variant: " + variant);
            Bridge.HandlerFinished("AdsManager.PlayInterstitialAd", "no interstitial unit for " + variant);
            return;
        }
        var ad = _ads.GetInterstitialAd(unit.GetAdId());
        if (!ad.isLoaded)
        {
            Log.Info("[ADS MANAGER] - Interstitial ad not loaded.");
            ad.Load(null, null);
            Bridge.HandlerFinished("AdsManager.PlayInterstitialAd", "not loaded, one load requested");
            return;
        }
        ad.Show(null, OnInterstitialClosed);
        Bridge.HandlerFinished("AdsManager.PlayInterstitialAd", "ad shown: " + unit.GetAdId());
        if (ScreenManager.currentScreen is GameScreen game)
        {
            game.GoBack(false);
            game.SetVisibility(WebViewVisibility.Gone);
        }
    }

    /// <summary>Applies the site's permission for personalised advertising; nothing happens when it is already in force.</summary>
    public void UpdateGDPRConsent(bool useForMarketingPurposes)
    {
        if (consent is null)
        {
            Log.Warning("[ADS MANAGER] - No consent record to update: the ads were not started");
            return;
        }
        if (consent.useForMarketingPurposes == useForMarketingPurposes)
        {
            return;
        }
        if (useForMarketingPurposes)
        {
            Consent.GiveConsent(false, true, 0, false);
        }
        else
        {
            Consent.DisallowMarketingPurposes();
        }
        _ads.ChangeConsent(consent);
        PreloadAll();
    }

    private void OnInit(Service sender, bool success, string? error)
    {
        _ads.initDone -= OnInit;
        initDone?.Invoke(sender, success, error);
        if (!success)
        {
            Log.Error("Ads were not initialized.\nError-->   " + error);
            return;
        }
        PreloadAll();
        Log.Info("ADs initialized");
    }

    private void PreloadAll()
    {
        var settings = AdsSettings.instance;
        if (settings is null)
        {
            return;
        }
        if (settings.preloadRewarded)
        {
            Preload(settings, AdType.Rewarded);
        }
        if (settings.preloadInterstitials)
        {
            Preload(settings, AdType.Interstitial);
        }
    }

    private void Preload(AdsSettings settings, AdType kind)
    {
        foreach (var unit in settings.adUnits)
        {
            if (unit is null)
            {
                Log.Error("An ad unit in AdsSettings is null!");
                continue;
            }
            if (unit.adType != kind)
            {
                continue;
            }
            var id = unit.GetAdId();
            for (var i = 0; i < unit.preloadedCount; i++)
            {
                if (kind == AdType.Rewarded)
                {
                    _ads.GetRewardedAd(id).Load(null, null);
                }
                else
                {
                    LoadInterstitial(id);
                }
            }
        }
    }

    private void LoadInterstitial(string id) =>
        _ads.GetInterstitialAd(id).Load(
            _ => Log.Info("Interstitial ad loaded. ID: " + id),
            error => Log.Error("Ad failed to load. ID: " + error.adUnitId + "\n Error: " + error.message));

    /// <summary>The unit of that kind named <paramref name="variant"/>, else the first of the kind, else none.</summary>
    internal static AdUnit? ChooseUnit(string variant, AdType kind)
    {
        var units = AdsSettings.instance?.adUnits.Where(u => u is not null && u.adType == kind).Select(u => u!).ToList();
        if (units is null || units.Count == 0)
        {
            return null;
        }
        return units.FirstOrDefault(u => u.adPlacementName == variant) ?? units[0];
    }

    private void OnInterstitialClosed(IInterstitialAd ad)
    {
        if (ScreenManager.currentScreen is not GameScreen game)
        {
            return;
        }
        game.SetVisibility(WebViewVisibility.Visible);
        Log.Info("Closing inter ad: " + ad.adUnitId + "\n Creating new interstitial AD: " + ad.adUnitId);
        LoadInterstitial(ad.adUnitId);
    }

    private static void PauseMusic() => AudioPlayer.PauseMusic();

    private static void PlayMusic() => AudioPlayer.PlayMusic(AudioPlayer.audioLibrary?.mainTheme, false, true, false);
}
