/*
 * Drives the splash through StartupScene with unusable answers, damaged records or throwing
 * services, and checks the dialog, the screen that follows and the log. A test first stores its
 * records and replaces services, because the start-up reads them once Start has been called; then
 * it runs until a dialog or subscreen shows, clicks, and goes on. UseSite leads the two server
 * calls through ServerApi to ScriptedSite, while the other tests keep the scene's own calls.
 */
using System.Net;
using System.Text;
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Modules.Localization;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Startup;

/// <summary>
/// Whatever goes wrong during the start-up, the splash never stays without a way on: an
/// unusable answer of the site is a failed call behind the no-internet dialog, damaged stored
/// records are a first start, and an unexpected failure offers to run the start-up again or quit.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class WayOnTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each row of a theory also starts with
    /// its own scene and disposes it afterwards.
    /// </summary>
    private readonly StartupScene _scene = new();

    public void Dispose()
    {
        _scene.Dispose();
    }

    /// <summary>Answers every request in process: per path, the next scripted body, the last one repeating.</summary>
    private sealed class ScriptedSite(Dictionary<string, Queue<string>> bodies) : HttpMessageHandler
    {
        public List<string> paths { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            lock (paths)
            {
                paths.Add(path);
            }
            // Single throws unless exactly one key ends the path, so a request nobody scripted
            // gets an exception instead of an answer.
            var script = bodies.Single(b => path.EndsWith(b.Key, StringComparison.Ordinal)).Value;
            // The last body is only peeked at, so the queue does not run empty: the script "a|b"
            // answers a once and then b for each later request.
            var body = script.Count > 1 ? script.Dequeue() : script.Peek();
            // The status is OK even for unusable bodies, so that the failure can come only from
            // reading the content.
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        }
    }

    /// <summary>Sends the start-up's two calls through the real server API to the scripted site, without pauses between attempts.</summary>
    private ScriptedSite UseSite(string initBodies, string checkBodies)
    {
        // The bar separates successive answers, so no body may contain one. "null|null|null|null|"
        // followed by _init becomes five answers: four times null, then the good one for good.
        var site = new ScriptedSite(new()
        {
            ["api/init"] = new Queue<string>(initBodies.Split('|')),
            ["api/existUserWhitUID"] = new Queue<string>(checkBodies.Split('|')),
        });
        // The factory ignores its argument and hands out the same handler, so both calls draw on
        // one site. ServerApi holds these settings in static members, so they reach beyond this
        // instance.
        ServerApi.createHandler = _ => site;
        ServerApi.client.retryDelay = 0;
        // The scene's own services are swapped for the real functions; otherwise the scripted
        // bodies would not be parsed at all.
        _scene.services.gameInit = ServerApi.GameInit;
        _scene.services.existUserWithUID = ServerApi.ExistUserWithUID;
        return site;
    }

    /// <summary>
    /// Looked up afresh at each use, so it turns null once the dialog is gone. SingleOrDefault
    /// throws if two are open, which also catches stacked dialogs.
    /// </summary>
    private ConnectionLost? NoInternetDialog => _scene.root.dialogs.children.OfType<ConnectionLost>().SingleOrDefault();

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the single outer braces stay part
    /// of the JSON.
    /// </summary>
    private static readonly string _init = $$"""{"result":true,"datetime_vop":{{StartupScene.releaseTime}}}""";
    private const string Confirmed = """{"result":true,"id_user":41,"name":"Coach","lang":"en"}""";

    /// <summary>
    /// Each row puts four unusable answers before the good one, so the dialog has to appear within
    /// the first four calls, and the run after the click has to reach the fifth. The first column
    /// only labels the row in a failure message.
    /// </summary>
    public static TheoryData<string, string, string> unusableAnswers => new()
    {
        // call           init answers                      check answers
        { "init call", "null|null|null|null|" + _init, Confirmed },
        { "init call", "[]|\"ok\"|{\"datetime_vop\":\"soon\"}|null|" + _init, Confirmed },
        { "account check", _init, "null|null|null|null|" + Confirmed },
    };

    [Theory]
    [MemberData(nameof(unusableAnswers))]
    public void An_unusable_answer_of_the_site_is_a_failed_call_behind_the_no_internet_dialog(string call, string initBodies, string checkBodies)
    {
        // Consent for the same time that _init reports, together with an active account, leaves
        // nothing to ask, so the only click needed on the way to the game is the dialog's.
        StartupScene.StoreConsent(StartupScene.releaseTime);
        StartupScene.StoreAccount(41, "Coach", active: true);
        UseSite(initBodies, checkBodies);
        var splash = _scene.Start();

        _scene.RunUntil(() => NoInternetDialog is not null);

        NoInternetDialog!.dialogText.text.ShouldBe(Localization.Translate(ConnectionLost.noInternetKey), call);
        _scene.log.Contains("Connection error: ", LogSeverity.Error).ShouldBeTrue();
        // Tells the two ways of failing apart: an unusable answer must not end in the dialog for
        // unexpected failures.
        _scene.log.Contains("Start-up failed").ShouldBeFalse();
        _scene.Click(NoInternetDialog.firstButton);
        _scene.RunToNextScreen();

        _scene.currentType.ShouldBe(ScreenType.Game);
        splash.gameInit.ShouldNotBeNull().datetime_vop.ShouldBe(StartupScene.releaseTime);
        NoInternetDialog.ShouldBeNull();
    }

    [Fact]
    public void Damaged_consent_and_account_files_are_a_first_start_not_a_stuck_splash()
    {
        StartupScene.StoreConsent(StartupScene.releaseTime);
        StartupScene.StoreAccount(41, "Coach", active: true);
        Accounts.Forget();
        var consentFile = Path.Combine(PersistentStorage.dataPath, "consent.dat");
        var accountsFile = Path.Combine(PersistentStorage.dataPath, "accounts.dat");
        // Each file is written back over itself with the length of one text replaced, so the start
        // meets a record that exists but is damaged, not a missing one.
        File.WriteAllBytes(consentFile, RecordMutations.WithTextLength(File.ReadAllBytes(consentFile), "Modules.Consent", RecordMutations.minusOne));
        File.WriteAllBytes(accountsFile, RecordMutations.WithTextLength(File.ReadAllBytes(accountsFile), "Coach", RecordMutations.minusOne));
        var splash = _scene.Start();

        _scene.RunUntil(() => splash.consentSubscreen!.visible);
        _scene.Click(splash.acceptButton!);
        _scene.RunToNextScreen();

        _scene.currentType.ShouldBe(ScreenType.Welcome);
        _scene.log.Contains("Start-up failed").ShouldBeFalse();
        // Both damaged files must be kept under a new name. Cutting at the marker turns
        // "consent.dat.unreadable-" plus its suffix into "consent.dat", and sorting makes the
        // order of the directory listing irrelevant.
        Directory.GetFiles(PersistentStorage.dataPath, "*.dat.unreadable-*")
            .Select(path => Path.GetFileName(path).Split(".unreadable-")[0]).Order().ShouldBe(["accounts.dat", "consent.dat"]);
    }

    /// <summary>
    /// OfType also accepts classes derived from Dialog, so the test has to tell by the text which
    /// dialog it found.
    /// </summary>
    private Dialog? FailureDialog => _scene.root.dialogs.children.OfType<Dialog>().SingleOrDefault();

    [Fact]
    public void An_unexpected_failure_offers_a_new_start_which_repeats_no_completed_step()
    {
        StartupScene.StoreConsent(StartupScene.releaseTime);
        // The first call sees 1, throws and leaves 0; the second sees 0 and registers.
        var failures = 1;
        // Taken before the replacement below, as the new delegate would otherwise call itself.
        var registered = _scene.services.registerReviewRoute;
        _scene.services.registerReviewRoute = () =>
        {
            if (failures-- > 0)
            {
                throw new InvalidOperationException("review route refused");
            }
            registered();
        };
        _scene.Start();

        _scene.RunUntil(() => FailureDialog is not null);

        FailureDialog!.dialogText.text.ShouldBe(Localization.Translate(SplashScreen.startupFailedKey));
        FailureDialog.firstButtonText.text.ShouldBe(Localization.Translate("btn-retry"));
        FailureDialog.secondButtonText!.text.ShouldBe(Localization.Translate(SplashScreen.quitKey));
        _scene.log.Contains("Start-up failed: System.InvalidOperationException: review route refused", LogSeverity.Error).ShouldBeTrue();
        _scene.Click(FailureDialog.firstButton);
        _scene.RunToNextScreen();

        _scene.currentType.ShouldBe(ScreenType.Welcome);
        // Two starts make two site calls, yet each count below stays at one: completed steps are
        // not run again, and the refused review route threw before reaching the scene's own
        // delegate.
        _scene.gameInitCalls.ShouldBe(2, "the new start asks the site again");
        (_scene.featureRouteRegistrations, _scene.reviewRouteRegistrations, _scene.adsRouteRegistrations).ShouldBe((1, 1, 1));
        (_scene.firebase.inits.Count, _scene.appsFlyer.inits.Count).ShouldBe((1, 1));
        _scene.quits.ShouldBe(0);
    }

    [Fact]
    public void After_an_unexpected_failure_the_player_can_quit()
    {
        // Without a consent record the legacy acceptance time is read, and here that fails.
        _scene.services.legacyToSTime = () => throw new InvalidOperationException("legacy preferences refused");
        _scene.Start();

        _scene.RunUntil(() => FailureDialog is not null);
        _scene.Click(FailureDialog!.secondButton!);
        // Quitting leads to no next screen that could be waited for, so the scene is stepped a
        // fixed amount.
        _scene.Step(2);

        _scene.quits.ShouldBe(1);
        _scene.log.Contains("Start-up failed: System.InvalidOperationException: legacy preferences refused", LogSeverity.Error).ShouldBeTrue();
    }
}
