using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using Modules;
using Modules.Localization;

namespace BriskWrapperCore;

/// <summary>
/// The native settings over the game: the active account's id, the sound, music and
/// notification switches, the language list, the legal pages, logout, the game's further
/// settings and close. Sound, notifications and language are the account's settings on the
/// site: changed there first, then on the device, and undone when the site refuses. Music is
/// the device's alone. Closing waits for the requests still running and has the game reload its
/// home page. Main thread only.
/// </summary>
public sealed class SettingsScreen : Screen
{
    public const string missingAccountText = "Missing account";

    private bool _leaving;

    public SettingsScreen()
    {
        screenType = ScreenType.Settings;
    }

    // Elements of the template.
    public Label? id_userText;
    public Toggle? soundToggle;
    public Toggle? musicToggle;
    public Toggle? notificationsToggle;
    public Dropdown? languageDropdown;

    /// <summary>Language code to display name, in the order of the language names file; empty until the screen starts.</summary>
    public OrderedDictionary<string, string> languagePairs { get; private set; } = new();

    /// <summary>Requests of this screen still running.</summary>
    public int serverTasks { get; private set; }

    /// <summary>Fills the screen from the active account and the current language, raising no switch or list callback.</summary>
    protected override void Start()
    {
        base.Start();
        var account = Accounts.activeAccount;
        if (id_userText is not null)
        {
            id_userText.text = account is null ? missingAccountText : account.id_user.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        soundToggle?.SetIsOnWithoutNotify(account?.audio ?? true);
        musicToggle?.SetIsOnWithoutNotify(account?.music ?? true);
        notificationsToggle?.SetIsOnWithoutNotify(account?.notification ?? true);
        soundToggle?.SnapKnob();
        musicToggle?.SnapKnob();
        notificationsToggle?.SnapKnob();
        FillLanguages();
    }

    /// <summary>The back key closes the screen, or first an open language list.</summary>
    public override void BackButtonClick()
    {
        if (languageDropdown is { isOpen: true })
        {
            languageDropdown.Close();
            return;
        }
        _ = OnClickClose();
    }

    public async Task OnToggleSounds(bool isOn)
    {
        var response = await HandleTask(Begin(() => ServerApi.ToggleSounds(isOn)));
        var account = Accounts.activeAccount;
        if (response is { result: true } && account is not null)
        {
            account.audio = isOn;
            return;
        }
        soundToggle?.SetIsOnWithoutNotify(!isOn);
        Log.Error(response is { result: false }
            ? "Sounds settings could not be changed. Error: " + response.errorCode
            : "Sounds settings could not be changed, response or active account is null");
    }

    /// <summary>A device setting: no request.</summary>
    public void OnToggleMusic(bool isOn)
    {
        if (Accounts.activeAccount is { } account)
        {
            account.music = isOn;
        }
        AudioPlayer.audioEnabled = isOn;
    }

    public async Task OnToggleNotifications(bool isOn)
    {
        var response = await HandleTask(Begin(() => ServerApi.ToggleNotifications(isOn)));
        var account = Accounts.activeAccount;
        if (response is { result: true } && account is not null)
        {
            account.notification = isOn;
            PushNotificationsService.instance.AllowPushNotifications(isOn);
            return;
        }
        notificationsToggle?.SetIsOnWithoutNotify(!isOn);
    }

    /// <summary>The entry's language on the site, then on the device; after a failed request the list keeps the entry.</summary>
    public async Task OnSelectLanguage(int index)
    {
        if (languageDropdown is null || index < 0 || index >= languageDropdown.options.Count)
        {
            return;
        }
        var text = languageDropdown.options[index];
        string? code = null;
        foreach (var pair in languagePairs)
        {
            if (pair.Value == text)
            {
                code = pair.Key;
                break;
            }
        }
        if (code is null)
        {
            return;
        }
        if (!await HandleTask(Begin(() => ServerApi.SelectLanguage(code))))
        {
            Log.Error("Language could not be changed");
            return;
        }
        if (Accounts.activeAccount is { } account)
        {
            account.lang = code;
        }
        Localization.SetLanguage(code);
    }

    public void OnClickPrivacyPolicy() => Open(urls => urls.privacyPolicyURL);

    public void OnClickToS() => Open(urls => urls.termsOfServiceURL);

    /// <summary>Logs out; on success the logout shows the accounts screen, on failure this screen stays.</summary>
    public async Task OnClickAccountManagement()
    {
        try
        {
            await Login.Logout();
        }
        catch (Exception e)
        {
            Log.Error("Logout from the settings failed: " + e);
        }
    }

    /// <summary>Back to the game, which reloads its home page when it shows.</summary>
    public Task OnClickClose() => Leave(game => game.screenActivated += ReloadHomePage);

    /// <summary>Back to the game, which reloads its home page and, once that has loaded, opens its further settings.</summary>
    public Task OnClickMoreSettings() => Leave(game =>
    {
        game.redirectDelegate += RedirectToMoreSettings;
        game.screenActivated += ReloadHomePage;
    });

    /// <summary>One request of this screen, counted in <see cref="serverTasks"/> until it has ended; a failure shows the no-connection dialog once and yields null.</summary>
    public async Task<T?> HandleTask<T>(Task<T> request)
    {
        serverTasks++;
        try
        {
            return await ConnectionLost.HandleOnce(request);
        }
        finally
        {
            serverTasks--;
        }
    }

    /// <summary>As <see cref="HandleTask{T}"/> for a request without a result: false after a failure.</summary>
    public async Task<bool> HandleTask(Task request)
    {
        serverTasks++;
        try
        {
            return await ConnectionLost.HandleOnce(request);
        }
        finally
        {
            serverTasks--;
        }
    }

    /// <summary>Completes in the first frame in which no request of this screen runs.</summary>
    public Task WaitForServerTasks() => Frame.WaitUntil(() => serverTasks == 0);

    /// <summary>One-shot callback of the game screen's activation.</summary>
    public void ReloadHomePage()
    {
        if (ScreenManager.gameScreen is not { isDestroyed: false } game)
        {
            return;
        }
        game.screenActivated -= ReloadHomePage;
        if (URLSettings.instance is { } urls)
        {
            game.LoadURL(urls.homepageURL, playLoadingTheme: false, showLoading: true);
        }
    }

    /// <summary>One-shot callback of the game screen's next finished page load.</summary>
    public void RedirectToMoreSettings()
    {
        if (ScreenManager.gameScreen is not { isDestroyed: false } game)
        {
            return;
        }
        game.redirectDelegate -= RedirectToMoreSettings;
        if (URLSettings.instance is { } urls)
        {
            game.LoadURL(urls.gameURL + urls.moreSettings, playLoadingTheme: false, showLoading: true);
        }
    }

    /// <summary>
    /// Waits under a loading bar for the running requests, hands the game screen its callbacks and
    /// shows it. A second close while one is under way is ignored, so the home page loads once.
    /// </summary>
    private async Task Leave(Action<GameScreen> addCallbacks)
    {
        if (_leaving)
        {
            return;
        }
        _leaving = true;
        try
        {
            if (serverTasks > 0)
            {
                await LoadingBar.ShowBar(WaitForServerTasks());
            }
            if (ScreenManager.gameScreen is { } game)
            {
                addCallbacks(game);
            }
            ScreenManager.ReplaceScreen(ScreenType.Game);
        }
        catch (Exception e)
        {
            _leaving = false;
            Log.Error("Leaving the settings failed: " + e);
        }
    }

    private void FillLanguages()
    {
        var names = Languages.GetAllLanguageNames();
        if (names is null)
        {
            return;
        }
        languagePairs = names;
        var shown = Localization.currentLanguage ?? Localization.fallbackLanguage;
        if (shown is null || languageDropdown is null)
        {
            return;
        }
        languageDropdown.ClearOptions();
        languageDropdown.AddOptions(languagePairs.Values);
        for (var i = 0; i < languageDropdown.options.Count; i++)
        {
            if (string.Equals(languageDropdown.options[i], shown.name, StringComparison.OrdinalIgnoreCase))
            {
                languageDropdown.SetValueWithoutNotify(i);
                break;
            }
        }
    }

    private static void Open(Func<URLSettings, string> page)
    {
        if (URLSettings.instance is not { } urls)
        {
            Log.Error("The URL settings could not be loaded; the page cannot be opened");
            return;
        }
        DesktopOpener.current.Open(page(urls));
    }

    /// <summary>A request whose start throws (settings missing) becomes a failed request.</summary>
    private static Task<T> Begin<T>(Func<Task<T>> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    private static Task Begin(Func<Task> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }
}
