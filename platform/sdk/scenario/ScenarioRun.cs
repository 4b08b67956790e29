using System.Text.Json;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Ads;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.Platform.Sdk.Messaging;
using BriskWrapper.Platform.Sdk.Review;
using BriskWrapper.Platform.Sdk.SignIn;
using BriskWrapper.Platform.Sdk.Store;

namespace BriskWrapper.Platform.Sdk.Scenario;

/// <summary>
/// Puts a scenario in force for the current client run: each scripted SDK gets a copy of its
/// shipped record with the scenario's answers in place (the files under resources/ stay as they
/// are), and the scenario's push messages are delivered at their times (of the run's clock) after
/// <see cref="Start"/>. The scenario is part of the run and ends with it; <see cref="Dispose"/>
/// ends it earlier: it stops messages not yet delivered and gives the records back.
/// </summary>
public sealed class ScenarioRun : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _replaced = [];
    private readonly ClientRun _run;
    private int _disposed;

    private ScenarioRun(Scenario scenario, ClientRun run)
    {
        this.scenario = scenario;
        _run = run;
    }

    /// <summary>The scenario in force in the current run, or null.</summary>
    public static ScenarioRun? current => ClientRun.current.Find<ScenarioRun>();

    public Scenario scenario { get; }

    /// <summary>Replaces the scripted SDKs' records and starts the clock of the push messages; the current run holds it.</summary>
    public static ScenarioRun Start(Scenario scenario)
    {
        var client = ClientRun.current;
        current?.Dispose();
        var started = new ScenarioRun(scenario, client);
        client.Set(started);
        started.Apply();
        Log.Info("[SCENARIO] " + scenario.file + " in force" + (scenario.description.Length > 0 ? ": " + scenario.description : ""));
        Bridge.SdkCall("Scenario", "Start", scenario.file);
        for (var i = 0; i < scenario.push.Count; i++)
        {
            started.Deliver(i, scenario.push[i]).LogFailure("[SCENARIO] Push message " + (i + 1) + " was not delivered");
        }
        return started;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        _stop.Cancel();
        foreach (var name in _replaced)
        {
            SettingsStore.Forget(name);
        }
        if (ReferenceEquals(ClientRun.current, _run) && !_run.isDisposed)
        {
            // Ended within its run: the rest of the run answers as the shipped records say.
            if (ReferenceEquals(_run.Find<ScenarioRun>(), this))
            {
                _run.Set<ScenarioRun>(null);
            }
            AdNetwork.Reset();
        }
    }

    private void Apply()
    {
        if (scenario.store is { } store)
        {
            Replace(StoreSimulation.instance, s =>
            {
                s.answers = [.. store.answers];
                s.productAnswers = new(store.productAnswers);
                if (store.initFailure is { } failure)
                {
                    s.initFailure = failure;
                }
            });
        }
        if (scenario.ads is { } ads)
        {
            Replace(AdNetworkSimulation.instance, s =>
            {
                s.loadScript = [.. ads.loads];
                s.unitLoadScripts = ads.units.ToDictionary(p => p.Key, p => p.Value.ToList());
                s.showScript = [.. ads.shows];
                s.interstitialShowScript = [.. ads.interstitialShows];
                s.fillRate = ads.fillRate ?? s.fillRate;
            });
        }
        if (scenario.signIn is { } signIn)
        {
            Replace(SignInSimulation.instance, s =>
            {
                s.script = [.. signIn.outcomes];
                s.facebookInitFails = signIn.facebookInitFails ?? s.facebookInitFails;
            });
        }
        if (scenario.review is { } review)
        {
            Replace(ReviewSimulation.instance, s =>
            {
                s.requestError = review.requestError ?? s.requestError;
                s.launchError = review.launchError ?? s.launchError;
                s.showSheet = review.showSheet ?? s.showSheet;
                s.answer = review.answer ?? s.answer;
            });
        }
        if (scenario.attribution is { } attribution)
        {
            Replace(AttributionSimulation.instance, s =>
            {
                s.outcome = attribution.outcome ?? s.outcome;
                s.campaign = attribution.campaign ?? s.campaign;
                s.campaignId = attribution.campaignId ?? s.campaignId;
                s.mediaSource = attribution.mediaSource ?? s.mediaSource;
                s.failureMessage = attribution.failureMessage ?? s.failureMessage;
                s.delaySeconds = attribution.delaySeconds ?? s.delaySeconds;
            });
        }
        // The ad network reads its record once a run; it takes the scripted one from now on.
        AdNetwork.Reset();
    }

    /// <summary>A copy of the record with the scenario's changes takes the shipped one's place for this run.</summary>
    private void Replace<T>(T shipped, Action<T> change) where T : SimulationRecord<T>, new()
    {
        var copy = JsonSerializer.Deserialize(JsonSerializer.Serialize(shipped, SettingsStore.TypeInfo<T>()), SettingsStore.TypeInfo<T>())!;
        change(copy);
        SettingsStore.Set(typeof(T).Name, copy);
        _replaced.Add(typeof(T).Name);
    }

    private async Task Deliver(int index, Scenario.PushScript push)
    {
        await Task.Delay(SimulatedTime.Span(push.atSeconds), _run.time, _stop.Token).ConfigureAwait(false);
        if (!ReferenceEquals(ClientRun.current, _run))
        {
            return;
        }
        var message = new FirebaseMessage
        {
            messageId = $"scenario-{index + 1}-{Guid.NewGuid():N}",
            from = MessagingSimulation.instance.senderId,
            notification = new FirebaseNotification { title = push.title, body = push.body },
            data = new Dictionary<string, string>(push.data),
        };
        Log.Info("[SCENARIO] Push message " + (index + 1) + " arrives: " + push.title);
        FirebaseMessaging.InjectMessage(message);
    }
}
