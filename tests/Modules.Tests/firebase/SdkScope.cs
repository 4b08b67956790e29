using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Firebase;
using BriskWrapper.Platform.Sdk.Messaging;
using BriskWrapper.TestSupport;
using Modules;

namespace BriskWrapper.Tests;

/// <summary>
/// A new client run with fresh Firebase and messaging simulations for one test: own data
/// directory, no consent, new services, quick scripted records, its own frame loop and a log capture.
/// </summary>
public sealed class SdkScope : IDisposable
{
    private readonly StorageScope _storage = new();

    public SdkScope()
    {
        ResetSdks();
        PutRecords();
    }

    public FirebaseSimulation firebase { get; } = new()
    {
        dependencyCheckDelaySeconds = 0.02,
        tokenFetchDelaySeconds = 0.05,
    };

    public MessagingSimulation messaging { get; } = new()
    {
        tokenDelaySeconds = 0.02,
        pollIntervalSeconds = 0.1,
    };

    public FrameHarness frames { get; } = new();

    public LogCapture log { get; } = new();

    /// <summary>A consent record as the start-up sequence leaves it after the terms were accepted.</summary>
    public static Consent GivenConsent()
    {
        Consent.GiveConsent(false, false, 1_700_000_000, false);
        return Consent.consent!;
    }

    /// <summary>Runs frames until the condition holds (about ten seconds at most).</summary>
    public void RunUntil(Func<bool> condition) => frames.RunUntil(condition, maxFrames: 2000, frameMillis: 5);

    /// <summary>Runs frames for a while, so that what should not happen has had the time to.</summary>
    public void RunFor(int millis)
    {
        var until = DateTime.UtcNow.AddMilliseconds(millis);
        frames.RunUntil(() => DateTime.UtcNow >= until, maxFrames: int.MaxValue, frameMillis: 5);
    }

    /// <summary>Starts Firebase and runs frames until it is initialised.</summary>
    public FirebaseService StartFirebase()
    {
        var service = FirebaseService.instance;
        frames.OnMain(() => service.Init(GivenConsent()));
        RunUntil(() => service.initialized);
        return service;
    }

    /// <summary>
    /// The next run of the app on the current data directory: everything the services and
    /// simulations held in memory is dropped, what they stored stays.
    /// </summary>
    public void Restart()
    {
        StorageScope.Restart(frames);
        ResetSdks();
        PutRecords();
    }

    public void Dispose()
    {
        ResetSdks();
        SettingsStore.Forget(nameof(FirebaseSimulation));
        SettingsStore.Forget(nameof(MessagingSimulation));
        log.Dispose();
        frames.Dispose();
        _storage.Dispose();
    }

    private static void ResetSdks() => MessagingSimulation.siteBaseUrl = null;

    private void PutRecords()
    {
        SettingsStore.Set(nameof(FirebaseSimulation), firebase);
        SettingsStore.Set(nameof(MessagingSimulation), messaging);
    }
}
