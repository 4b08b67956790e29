using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using Modules;
using Modules.Localization;

namespace BriskWrapperCore;

/// <summary>
/// The first screen of every run. While its video plays it runs the start-up: language, the
/// site's init call, the terms consent (with the consent panel once the video has ended when the
/// terms are not accepted yet), tracking, the native routes, the platform services, the check of
/// the active account and push set-up; then, not before the video's end, the next screen: the
/// game, the accounts list or the welcome screen. The back key quits the client. Main thread only.
/// </summary>
public sealed partial class SplashScreen : Screen
{
    /// <summary>Text of the dialog that offers a new start after the sequence failed.</summary>
    public const string startupFailedKey = "startup_fail";

    /// <summary>Label of that dialog's button that quits the client.</summary>
    public const string quitKey = "startup_quit";

    private bool _firstFrameLogged;
    private long _createdInFrame;
    private string? _firebaseFailure;
    private readonly bool[] _stepsDone = new bool[5];

    public SplashScreen(StartupServices? services = null)
    {
        screenType = ScreenType.Splash;
        this.services = services ?? new StartupServices();
    }

    /// <summary>The terms consent panel: the consent text and the accept button. Hidden at start.</summary>
    public Widget? consentSubscreen;

    /// <summary>The consent text with its three links.</summary>
    public RichText? consentText;

    /// <summary>The accept button of the consent panel; it calls <see cref="OnClickAccept"/>.</summary>
    public PushButton? acceptButton;

    /// <summary>Plays the splash video once when the screen is shown; destroyed before the consent panel shows.</summary>
    public VideoPlayer? videoPlayer;

    public bool videoEnded;

    public bool attFlowFinished;

    public bool nextSceneInitialized;

    /// <summary>Started services that have not reported the end of their initialisation yet.</summary>
    public int servicesInitializing;

    /// <summary>The site's answer to the init call.</summary>
    public GameInit? gameInit;

    /// <summary>What the sequence calls outside the shell.</summary>
    public StartupServices services { get; }

    /// <summary>The running start-up, from the start hook on; it ends when the next screen is shown or the player quit after a failure.</summary>
    public Task? startup { get; private set; }

    public override void BackButtonClick() => Application.Quit();

    /// <summary>Bound to the accept button of the consent panel.</summary>
    public void OnClickAccept() => Accept().LogFailure("Start-up failed");

    protected override void Start()
    {
        base.Start();
        if (consentSubscreen is not null)
        {
            consentSubscreen.visible = false;
        }
        startup = RunStartUp();
    }

    /// <summary>
    /// Runs the sequence; when a step fails unexpectedly the splash does not just stay: a dialog
    /// offers to run the sequence again or to quit. Steps already done (routes, services) are
    /// not repeated by a new run.
    /// </summary>
    private async Task RunStartUp()
    {
        _createdInFrame = FrameLoop.current.frameCount;
        while (true)
        {
            try
            {
                await StartUp();
                return;
            }
            catch (Exception e)
            {
                Log.Error("Start-up failed: " + e);
            }
            var pressed = await Dialog.Show(Localization.Translate(startupFailedKey), Localization.Translate("btn-retry"), Localization.Translate(quitKey));
            if (pressed == AbstractDialog.Button.Second)
            {
                Application.Quit();
                return;
            }
            Log.Info("Start-up runs again");
        }
    }

    protected override void OnDraw(DrawList draw)
    {
        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            Log.Info("Splash screen shown");
        }
        draw.FillRect(rect, 0, Theme.background);
    }

    /// <summary>The start-up sequence.</summary>
    private async Task StartUp()
    {
        if (videoPlayer is not null)
        {
            videoPlayer.endReached += OnVideoEndReached;
        }
        else
        {
            videoEnded = true; // a template without a video has nothing to wait for
        }
        SetDefaultLanguage();
        // The rest begins in the frame after the splash's first one, so that frame does not wait
        // for the HTTP client and the site's init call.
        await Frame.WaitUntil(() => FrameLoop.current.frameCount > _createdInFrame + 1);
        gameInit = await ConnectionLost.Handle(() => Answered(services.gameInit(), "init call"));

        if (CheckConsent(Consent.consent, gameInit.datetime_vop))
        {
            CheckAppTrackingTransparency();
            await Frame.WaitUntil(() => attFlowFinished);
        }
        else
        {
            Log.Info("TOS consent not found or expired");
            SetConsentText();
            await Frame.WaitUntil(() => videoEnded);
            DestroyVideo();
            if (consentSubscreen is null)
            {
                throw new InvalidOperationException("The splash template has no consent panel");
            }
            consentSubscreen.visible = true;
            await Frame.WaitUntil(() => !consentSubscreen.visible);
        }
        Log.Info("ToS consent is valid");

        Once(0, services.registerFeatureRoutes);

        Once(1, () => StartService(services.firebase(), OnFirebaseInitDone));
        Once(2, () => StartService(services.appsFlyer(), OnAppsFlyerInitDone));
        Once(3, () =>
        {
            var ads = services.adsManager();
            ads.initDone += OnAdsInitDone;
            servicesInitializing++;
            try
            {
                ads.Init(Consent.consent);
            }
            catch
            {
                // A start that failed before it began reports nothing: no report is waited for.
                ads.initDone -= OnAdsInitDone;
                servicesInitializing--;
                throw;
            }
        });

        Once(4, services.registerReviewRoute);

        await Frame.WaitUntil(() => servicesInitializing == 0);

        if (Accounts.activeAccount is { } account)
        {
            Log.Info("Active account found - " + account.name + " " + string.Format("[ID {0}, UUID: {1}]", account.id_user, account.uuid));
            var response = await ConnectionLost.Handle(() => Answered(services.existUserWithUID(account), "account check"));
            if (!response.result)
            {
                Log.Info(string.Format("Removing invalid account [error {0}]", response.error));
                account.Remove();
            }
            else
            {
                account.Update(response);
                services.adsManager().UpdateGDPRConsent(response.personalizationAllowed);
                if (!string.IsNullOrEmpty(account.lang))
                {
                    Localization.SetLanguage(account.lang);
                }
                await InitializePushNotifications(account.notification);
                await SetNextScreen(ScreenType.Game);
                return;
            }
        }

        await InitializePushNotifications(true);
        var count = Accounts.count;
        if (count < 1)
        {
            Log.Info("No accounts found");
            await SetNextScreen(ScreenType.Welcome);
        }
        else
        {
            Log.Info(string.Format("{0} account(s) found", count));
            await SetNextScreen(ScreenType.Accounts);
        }
    }

    /// <summary>The account's language, else the system's when the client has it (whole code, then the part before "_").</summary>
    public void SetDefaultLanguage()
    {
        if (Accounts.activeAccount?.lang is { Length: > 0 } lang)
        {
            Log.Info("[Localization] - Using account lang: " + lang);
            Localization.SetLanguage(lang);
            return;
        }
        var code = Localization.GetSystemLanguage();
        Log.Info("[Localization] - Using System lang: " + code);
        if (string.IsNullOrEmpty(code))
        {
            return;
        }
        var names = Languages.GetAllLanguageNames();
        if (names is null)
        {
            return;
        }
        if (names.ContainsKey(code))
        {
            Localization.SetLanguage(code);
            return;
        }
        var separator = code.IndexOf('_');
        if (separator > 0 && names.ContainsKey(code[..separator]))
        {
            Localization.SetLanguage(code[..separator]);
        }
    }

    /// <summary>Runs a step that registers routes or starts a service, unless an earlier run of the sequence completed it.</summary>
    private void Once(int step, Action run)
    {
        if (!_stepsDone[step])
        {
            run();
            _stepsDone[step] = true;
        }
    }

    private void StartService(Service service, InitDoneEventHandler doneHandler)
    {
        service.initDone += doneHandler;
        servicesInitializing++;
        try
        {
            service.Init(Consent.consent);
        }
        catch
        {
            service.initDone -= doneHandler;
            servicesInitializing--;
            throw;
        }
    }

    private void OnFirebaseInitDone(Service sender, bool success, string? error)
    {
        sender.initDone -= OnFirebaseInitDone;
        servicesInitializing--;
        if (success)
        {
            Log.Info("Firebase init successful");
        }
        else
        {
            _firebaseFailure = error ?? "";
            Log.Error("Firebase init failed. Error: " + error);
        }
    }

    private void OnAppsFlyerInitDone(Service sender, bool success, string? error)
    {
        sender.initDone -= OnAppsFlyerInitDone;
        servicesInitializing--;
        if (success)
        {
            Log.Info("AppsFlyer init successful");
            Log.Info("AppsFlyer ID: " + services.appsFlyerId());
            services.registerAttributionRoute();
        }
        else
        {
            Log.Error("AppsFlyer init failed. Error: " + error);
        }
    }

    private void OnPushNotificationsInitDone(Service sender, bool success, string? error)
    {
        sender.initDone -= OnPushNotificationsInitDone;
        servicesInitializing--;
        services.connectPushToSite();
        if (success)
        {
            Log.Info("FCM init successful");
        }
        else
        {
            Log.Error("Push notifications init failed. Error: " + error);
        }
    }

    /// <summary>Starts push notifications with the user's setting and waits until every started service has reported.</summary>
    private async Task InitializePushNotifications(bool allowed)
    {
        var push = services.push();
        push.initDone += OnPushNotificationsInitDone;
        services.allowPushNotifications(allowed);
        servicesInitializing++;
        if (_firebaseFailure is { } firebaseError)
        {
            // The push service waits for Firebase's next report, and a failed Firebase sends
            // none in this run: its failure is reported here so the start-up goes on.
            OnPushNotificationsInitDone(push, false,
                "[Notifications] PushNotifications will not work correctly because Firebase was not initialized. Error: " + firebaseError);
        }
        else
        {
            push.Init(Consent.consent);
        }
        await Frame.WaitUntil(() => servicesInitializing == 0);
    }

    /// <summary>Shows the next screen on the first frame on which the video has ended.</summary>
    private async Task SetNextScreen(ScreenType next)
    {
        await Frame.WaitUntil(() => videoEnded);
        ScreenManager.ReplaceScreen(next);
        nextSceneInitialized = true;
    }

    private void OnVideoEndReached() => videoEnded = true;

    /// <summary>The call's answer; no answer at all is a failed call, retried behind the no-internet dialog like any other.</summary>
    private static async Task<T> Answered<T>(Task<T> call, string what) where T : class =>
        await call ?? throw new InvalidOperationException("The site gave no answer to the " + what);

    private void DestroyVideo()
    {
        if (videoPlayer is null)
        {
            return;
        }
        videoPlayer.endReached -= OnVideoEndReached;
        videoPlayer.Stop();
        videoPlayer.Destroy();
        videoPlayer = null;
    }
}
