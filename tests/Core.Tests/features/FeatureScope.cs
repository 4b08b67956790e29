using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Analytics;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.Platform.Sdk.Review;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Xunit;

namespace BriskWrapper.Tests.Features;

/// <summary>The handler and settings tests start runs of their own and share the process's language: one at a time, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InGameFeatures
{
    public const string Name = "in-game features";
}

/// <summary>
/// A fresh device for one test: a new run on an empty data directory, no accounts or consent,
/// the API client talking to a <see cref="ScriptedServer"/> without pauses between retries, a
/// running attribution service, empty event logs and review counts, the log captured, and a
/// frame harness to run main-thread code on. The run ends with the scope.
/// </summary>
public sealed class FeatureScope : IDisposable
{
    public const string gameURL = "http://www.briskfield.localhost:5999";

    private readonly TempFolder _folder = new();
    private readonly bool _ownHarness;

    /// <summary>
    /// Runs on <paramref name="sharedHarness"/> when given (a scene's, whose run the scene has
    /// started before building its harness), else in a new run on a harness of its own.
    /// </summary>
    public FeatureScope(FrameHarness? sharedHarness = null)
    {
        _ownHarness = sharedHarness is null;
        if (_ownHarness)
        {
            TestRun.Fresh();
        }
        harness = sharedHarness ?? new FrameHarness();
        log = new LogCapture();
        DataDirectory.path = _folder.path;
        AttributionSdk.InitSDK("test-dev-key", null, null);
        ReviewSheet.Reset();
        urls = new URLSettings { releasePrefix = "http://www", domain = "briskfield.localhost:5999" };
        SettingsStore.Set(nameof(URLSettings), urls);
        ServerApi.createHandler = _ => server;
        // A scene's shell may have built the client already: the next one uses the scripted server.
        ServerApi.ResetClient();
        ServerApi.client.retryDelay = 0;
    }

    public URLSettings urls { get; }

    public ScriptedServer server { get; } = new();

    public FrameHarness harness { get; }

    public LogCapture log { get; }

    /// <summary>Scripts the review service for this test; no delays unless given.</summary>
    public static void ScriptReview(string requestError, string launchError, string answer = "", bool showSheet = true) =>
        SettingsStore.Set(nameof(ReviewSimulation), new ReviewSimulation
        {
            requestError = requestError,
            launchError = launchError,
            answer = answer,
            showSheet = showSheet,
            requestDelaySeconds = 0,
            launchDelaySeconds = 0,
        });

    public void Run(Func<Task> body) => harness.Run(body, maxFrames: 5000);

    public T Run<T>(Func<Task<T>> body) => harness.Run(body, maxFrames: 5000);

    public void Dispose()
    {
        log.Dispose();
        if (_ownHarness)
        {
            harness.Dispose();
        }
        ReviewSheet.Reset();
        SettingsStore.Forget(nameof(ReviewSimulation));
        SettingsStore.Forget(nameof(URLSettings));
        TestRun.Fresh();
        _folder.Dispose();
    }
}
