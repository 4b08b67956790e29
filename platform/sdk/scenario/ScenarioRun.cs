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
/// Puts a scenario in force for one run: each scripted SDK gets a copy of its shipped record with
/// the scenario's answers in place (the files under resources/ stay as they are), and the
/// scenario's push messages are delivered at their times after <see cref="Start"/>.
/// <see cref="Dispose"/> stops messages not yet delivered and gives the records back.
/// </summary>
public sealed class ScenarioRun : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _replaced = [];

    private ScenarioRun(Scenario scenario)
    {
        this.scenario = scenario;
    }

    public Scenario scenario { get; }

    /// <summary>Replaces the scripted SDKs' records and starts the clock of the push messages.</summary>
    public static ScenarioRun Start(Scenario scenario)
    {
        var run = new ScenarioRun(scenario);
        run.Apply();
        Log.Info("[SCENARIO] " + scenario.file + " in force" + (scenario.description.Length > 0 ? ": " + scenario.description : ""));
        Bridge.SdkCall("Scenario", "Start", scenario.file);
        for (var i = 0; i < scenario.push.Count; i++)
        {
            run.Schedule(i, scenario.push[i]);
        }
        return run;
    }

    public void Dispose()
    {
        _stop.Cancel();
        foreach (var name in _replaced)
        {
            SettingsStore.Forget(name);
        }
        AdNetwork.Reset();
    }

    private void Apply()
    {
        if (scenario.store is { } store)
        {
            Replace(StoreSimulation.instance ?? new StoreSimulation(), s =>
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
            Replace(AdNetworkSimulation.instance ?? new AdNetworkSimulation(), s =>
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
            Replace(SignInSimulation.instance ?? new SignInSimulation(), s =>
            {
                s.script = [.. signIn.outcomes];
                s.facebookInitFails = signIn.facebookInitFails ?? s.facebookInitFails;
            });
        }
        if (scenario.review is { } review)
        {
            Replace(ReviewSimulation.instance ?? new ReviewSimulation(), s =>
            {
                s.requestError = review.requestError ?? s.requestError;
                s.launchError = review.launchError ?? s.launchError;
                s.showSheet = review.showSheet ?? s.showSheet;
                s.answer = review.answer ?? s.answer;
            });
        }
        if (scenario.attribution is { } attribution)
        {
            Replace(AttributionSimulation.instance ?? new AttributionSimulation(), s =>
            {
                s.outcome = attribution.outcome ?? s.outcome;
                s.campaign = attribution.campaign ?? s.campaign;
                s.campaignId = attribution.campaignId ?? s.campaignId;
                s.mediaSource = attribution.mediaSource ?? s.mediaSource;
                s.failureMessage = attribution.failureMessage ?? s.failureMessage;
                s.delaySeconds = attribution.delaySeconds ?? s.delaySeconds;
            });
        }
        // The ad network reads its record once; it takes the scripted one from now on.
        AdNetwork.Reset();
    }

    /// <summary>A copy of the record with the scenario's changes takes the shipped one's place for this run.</summary>
    private void Replace<T>(T shipped, Action<T> change) where T : SettingsRecord<T>
    {
        var copy = JsonSerializer.Deserialize<T>(JsonSerializer.Serialize(shipped, SettingsStore.jsonOptions), SettingsStore.jsonOptions)!;
        change(copy);
        SettingsStore.Set(typeof(T).Name, copy);
        _replaced.Add(typeof(T).Name);
    }

    private void Schedule(int index, Scenario.PushScript push)
    {
        var token = _stop.Token;
        _ = Task.Delay(TimeSpan.FromSeconds(push.atSeconds), token).ContinueWith(t =>
        {
            if (t.IsCanceled)
            {
                return;
            }
            var message = new FirebaseMessage
            {
                messageId = $"scenario-{index + 1}-{Guid.NewGuid():N}",
                from = MessagingSimulation.current.senderId,
                notification = new FirebaseNotification { title = push.title, body = push.body },
                data = new Dictionary<string, string>(push.data),
            };
            Log.Info("[SCENARIO] Push message " + (index + 1) + " arrives: " + push.title);
            FirebaseMessaging.InjectMessage(message);
        }, TaskScheduler.Default);
    }
}
