using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.TestSupport;
using Modules;

namespace BriskWrapper.Tests;

/// <summary>A fresh installation for the attribution service: a new run on its own data directory, a scripted service.</summary>
public sealed class AttributionScope : IDisposable
{
    private readonly StorageScope _storage = new();
    private readonly AttributionSimulation _simulation;
    private readonly AppsFlyerSettings _settings;

    public AttributionScope(string outcome = "organic", string campaign = "spring-g12", bool getConversionData = true, string devKey = "testDevKey")
    {
        _simulation = new AttributionSimulation { outcome = outcome, campaign = campaign, delaySeconds = 0.01 };
        _settings = new AppsFlyerSettings { devKey = devKey, getConversionData = getConversionData };
        PutRecords();
        harness = new FrameHarness();
    }

    public FrameHarness harness { get; }

    /// <summary>Initialises the service on the main thread and runs frames until it reports.</summary>
    public (bool success, string? error, int thread) InitAndWait(Consent? consent)
    {
        (bool, string?, int)? report = null;
        InitDoneEventHandler handler = (_, success, error) => report = (success, error, Environment.CurrentManagedThreadId);
        AppsFlyer.instance.initDone += handler;
        try
        {
            harness.OnMain(() => AppsFlyer.instance.Init(consent));
            harness.RunUntil(() => report is not null, maxFrames: 5000);
            return report!.Value;
        }
        finally
        {
            AppsFlyer.instance.initDone -= handler;
        }
    }

    /// <summary>A later launch of the same installation: a new run on the same data, the service's SDK started anew.</summary>
    public void Relaunch()
    {
        StorageScope.Restart(harness);
        PutRecords();
    }

    public static Consent GiveConsent(bool doNotSellData = false)
    {
        Consent.GiveConsent(doNotSellData, false, 1_700_000_000, false);
        return Consent.consent!;
    }

    public void Dispose()
    {
        SettingsStore.Forget(nameof(AttributionSimulation));
        SettingsStore.Forget(nameof(AppsFlyerSettings));
        harness.Dispose();
        _storage.Dispose();
    }

    private void PutRecords()
    {
        SettingsStore.Set(nameof(AttributionSimulation), _simulation);
        SettingsStore.Set(nameof(AppsFlyerSettings), _settings);
    }
}
