/*
 * Simulates the ad network in memory, with the test deciding when anything happens. The module
 * creates one unit object per id on first use, so the manager and the test work on the same
 * object. A load only queues its callbacks until AnswerLoad fills or fails it; a fill raises the
 * loaded count, and a show uses one up. Units write to the module's shared event list and raise
 * its opened and closed events through it, which gives tests a single order across all units.
 */
using BriskWrapperCore;
using Modules;
using Modules.Ads;

namespace BriskWrapper.Tests.Ads;

/// <summary>
/// Plays the ads facade for the ads manager: records every start, consent change, load and show
/// by unit, lets the test answer each load and play the ad on screen (reward, close), and raises
/// the facade's opened and closed events as the real one does: opened when the show is asked for,
/// closed after the show's own close callback.
/// </summary>
internal sealed class FakeAdsModule : IAdsModule
{
    /// <summary>
    /// Exists because the initDone event has to name a Service as its sender.
    /// </summary>
    private readonly Service _sender = new FakeSender();
    private readonly Dictionary<string, FakeRewardedAd> _rewarded = new();
    private readonly Dictionary<string, FakeInterstitialAd> _interstitial = new();

    public event InitDoneEventHandler? initDone;
    public event Action<IRewardedAd>? rewardedOpened;
    public event Action<IRewardedAd>? rewardedClosed;
    public event Action<IInterstitialAd>? interstitialOpened;
    public event Action<IInterstitialAd>? interstitialClosed;

    /// <summary>
    /// A start without consent is kept as a null entry, so the count still equals the number of
    /// starts.
    /// </summary>
    public List<Consent?> inits { get; } = new();

    public List<Consent> consentChanges { get; } = new();

    /// <summary>Ordered record of what happened to the ads: "load id", "show id", "close id", "reward id".</summary>
    public List<string> events { get; } = new();

    /// <summary>
    /// An event without handlers is null, which counts as zero.
    /// </summary>
    public int initDoneListeners => initDone?.GetInvocationList().Length ?? 0;

    /// <summary>Handlers on the four opened and closed events together.</summary>
    public int openAndCloseListeners =>
        (rewardedOpened?.GetInvocationList().Length ?? 0) + (rewardedClosed?.GetInvocationList().Length ?? 0)
        + (interstitialOpened?.GetInvocationList().Length ?? 0) + (interstitialClosed?.GetInvocationList().Length ?? 0);

    /// <summary>When set, every start reports this at once.</summary>
    public (bool success, string? error)? reportOnInit;

    /// <summary>
    /// With reportOnInit set, initDone is raised before Init returns, so a handler has to be
    /// attached before the start to hear it.
    /// </summary>
    public void Init(Consent? consent)
    {
        inits.Add(consent);
        if (reportOnInit is { } report)
        {
            ReportInit(report.success, report.error);
        }
    }

    public void ReportInit(bool success, string? error) => initDone?.Invoke(_sender, success, error);

    public IRewardedAd GetRewardedAd(string adUnitId) => Rewarded(adUnitId);

    public IInterstitialAd GetInterstitialAd(string adUnitId) => Interstitial(adUnitId);

    /// <summary>
    /// Empties the stock of each unit created so far and forgets its unanswered loads, whose
    /// callbacks then never run. An ad already on screen is left alone and can still reward and
    /// close.
    /// </summary>
    public void ChangeConsent(Consent consent)
    {
        consentChanges.Add(consent);
        foreach (var unit in _rewarded.Values)
        {
            unit.DestroyAllAds();
        }
        foreach (var unit in _interstitial.Values)
        {
            unit.DestroyLoadedAds();
        }
    }

    /// <summary>
    /// Asking for an unknown id creates the unit, so a test may prepare it before the manager first
    /// asks for it.
    /// </summary>
    public FakeRewardedAd Rewarded(string id)
    {
        if (!_rewarded.TryGetValue(id, out var unit))
        {
            _rewarded[id] = unit = new FakeRewardedAd(id, this);
        }
        return unit;
    }

    public FakeInterstitialAd Interstitial(string id)
    {
        if (!_interstitial.TryGetValue(id, out var unit))
        {
            _interstitial[id] = unit = new FakeInterstitialAd(id, this);
        }
        return unit;
    }

    /// <summary>
    /// Counts requests, whether answered or not. The whole entry must match, so an id that merely
    /// begins with this one is not counted.
    /// </summary>
    public int LoadsOf(string id) => events.Count(e => e == "load " + id);

    /// <summary>
    /// C# lets only the declaring class raise an event, so the units go through these methods.
    /// </summary>
    internal void Opened(IRewardedAd ad) => rewardedOpened?.Invoke(ad);

    internal void Closed(IRewardedAd ad) => rewardedClosed?.Invoke(ad);

    internal void Opened(IInterstitialAd ad) => interstitialOpened?.Invoke(ad);

    internal void Closed(IInterstitialAd ad) => interstitialClosed?.Invoke(ad);

    private sealed class FakeSender : Service
    {
        public override void Init(Consent? consent)
        {
        }
    }
}

/// <summary>One load request the test has not answered yet.</summary>
internal sealed record PendingLoad<T>(Action<T>? loaded, Action<AdError>? failed);

internal sealed class FakeRewardedAd : IRewardedAd
{
    private readonly FakeAdsModule _module;
    /// <summary>
    /// Null means that no ad is on screen. The tuple is set even when both callbacks in it are
    /// null, so onScreen does not depend on the caller passing any.
    /// </summary>
    private (Action<IRewardedAd>? closed, Action<AdReward>? reward)? _onScreen;
    /// <summary>
    /// Kept apart from _onScreen because Close clears that, while a reward may still arrive
    /// afterwards.
    /// </summary>
    private Action<AdReward>? _lastReward;

    public FakeRewardedAd(string adUnitId, FakeAdsModule module)
    {
        this.adUnitId = adUnitId;
        _module = module;
    }

    public string adUnitId { get; }

    /// <summary>
    /// Settable so that a test can make the unit ready without answering a load.
    /// </summary>
    public int loadedAdsCount { get; set; }

    public bool isLoaded => loadedAdsCount > 0;

    public List<PendingLoad<IRewardedAd>> pending { get; } = new();

    public bool onScreen => _onScreen is not null;

    public void Load(Action<IRewardedAd>? loaded, Action<AdError>? loadFailed)
    {
        _module.events.Add("load " + adUnitId);
        pending.Add(new(loaded, loadFailed));
    }

    /// <summary>Answers the oldest pending load.</summary>
    public void AnswerLoad(bool filled)
    {
        // Throws when nothing is pending. The request leaves the list before its callback runs, so
        // a callback that loads again adds to a list that no longer holds the answered one.
        var load = pending[0];
        pending.RemoveAt(0);
        if (filled)
        {
            // Raised before the callback, because a callback that shows the ad at once needs
            // isLoaded to be true.
            loadedAdsCount++;
            load.loaded?.Invoke(this);
        }
        else
        {
            load.failed?.Invoke(new AdError(adUnitId, "No fill."));
        }
    }

    public void Show(Action<IRewardedAd>? opened, Action<IRewardedAd>? closed, Action<AdReward>? rewardEarned)
    {
        // A show without a loaded ad does nothing at all: no event entry, no callback.
        if (!isLoaded)
        {
            return;
        }
        loadedAdsCount--;
        _module.events.Add("show " + adUnitId);
        // Stored before the opened notifications, so a handler that looks at the unit already
        // finds it on screen.
        _onScreen = (closed, rewardEarned);
        _lastReward = rewardEarned;
        _module.Opened(this);
        opened?.Invoke(this);
    }

    /// <summary>The reward of the last show; networks may report it before or after the close.</summary>
    public void Reward()
    {
        // The entry is written even if no show has set a reward callback; only the call is skipped
        // then.
        _module.events.Add("reward " + adUnitId);
        _lastReward?.Invoke(new AdReward(adUnitId, "coins", 10));
    }

    public void Close()
    {
        // Throws when no ad is on screen. The callback is copied out first, since onScreen must
        // already be false when it runs.
        var closed = _onScreen!.Value.closed;
        _onScreen = null;
        _module.events.Add("close " + adUnitId);
        closed?.Invoke(this);
        _module.Closed(this);
    }

    public void DestroyAllAds()
    {
        loadedAdsCount = 0;
        pending.Clear();
    }
}

/// <summary>
/// The interstitial counterpart has no reward and no on-screen flag, but follows the same rules for
/// loading and showing.
/// </summary>
internal sealed class FakeInterstitialAd : IInterstitialAd
{
    private readonly FakeAdsModule _module;
    /// <summary>
    /// Stays set after a close until the next show replaces it.
    /// </summary>
    private Action<IInterstitialAd>? _closed;

    public FakeInterstitialAd(string adUnitId, FakeAdsModule module)
    {
        this.adUnitId = adUnitId;
        _module = module;
    }

    public string adUnitId { get; }

    public int loadedAdsCount { get; set; }

    public bool isLoaded => loadedAdsCount > 0;

    public List<PendingLoad<IInterstitialAd>> pending { get; } = new();

    public void Load(Action<IInterstitialAd>? loaded, Action<AdError>? loadFailed)
    {
        _module.events.Add("load " + adUnitId);
        pending.Add(new(loaded, loadFailed));
    }

    public void AnswerLoad(bool filled)
    {
        // Takes the oldest request, so with several waiting the answers go out in the order of the
        // loads.
        var load = pending[0];
        pending.RemoveAt(0);
        if (filled)
        {
            loadedAdsCount++;
            load.loaded?.Invoke(this);
        }
        else
        {
            load.failed?.Invoke(new AdError(adUnitId, "No fill."));
        }
    }

    public void Show(Action<IInterstitialAd>? opened, Action<IInterstitialAd>? closed)
    {
        if (!isLoaded)
        {
            return;
        }
        loadedAdsCount--;
        _module.events.Add("show " + adUnitId);
        _closed = closed;
        _module.Opened(this);
        opened?.Invoke(this);
    }

    public void Close()
    {
        // Does not check for an earlier show: the entry and the module's closed event come in
        // either case, the callback only if one is stored.
        _module.events.Add("close " + adUnitId);
        _closed?.Invoke(this);
        _module.Closed(this);
    }

    public void DestroyLoadedAds()
    {
        loadedAdsCount = 0;
        pending.Clear();
    }
}
