using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.TestSupport;
using Modules;

namespace BriskWrapper.Tests;

/// <summary>A fresh installation for the attribution service: own data directory, scripted service, no held state.</summary>
public sealed class AttributionScope : IDisposable
{
    private readonly StorageScope _storage = new();

    public AttributionScope(string outcome = "organic", string campaign = "spring-g12", bool getConversionData = true, string devKey = "testDevKey")
    {
        AttributionSdk.Reset();
        AppsFlyer.instance.Reset();
        SettingsStore.Set(nameof(AttributionSimulation), new AttributionSimulation { outcome = outcome, campaign = campaign, delaySeconds = 0.01 });
        SettingsStore.Set(nameof(AppsFlyerSettings), new AppsFlyerSettings { devKey = devKey, getConversionData = getConversionData });
    }

    public FrameHarness harness { get; } = new();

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

    /// <summary>A later launch of the same installation: the service and SDK forget what they held in memory.</summary>
    public static void Relaunch()
    {
        AttributionSdk.Reset();
        AppsFlyer.instance.Reset();
    }

    public static Consent GiveConsent(bool doNotSellData = false)
    {
        Consent.GiveConsent(doNotSellData, false, 1_700_000_000, false);
        return Consent.consent!;
    }

    public void Dispose()
    {
        AppsFlyer.instance.Reset();
        AttributionSdk.Reset();
        SettingsStore.Forget(nameof(AttributionSimulation));
        SettingsStore.Forget(nameof(AppsFlyerSettings));
        harness.Dispose();
        _storage.Dispose();
    }
}
