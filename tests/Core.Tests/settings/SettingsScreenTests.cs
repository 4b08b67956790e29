/*
 * Drives the native settings screen in a windowless shell and checks what its controls do to the
 * stored account, the device state, the requests sent and the pages the web view loads. A test
 * usually signs in and scripts the server first, because the switches show the account as it
 * stands when Open runs and an answer must be ready before the click that asks for it. After a
 * click that starts a request, frames are stepped until the screen's serverTasks is back at zero,
 * and only then is the outcome read. Accounts, Localization, AudioPlayer and ScreenManager are
 * static, so the scene sets up a new run for each test.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapper.Tests.Features;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Modules.Localization;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Settings;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because they
/// change static state such as the active account, the language and the current screen.
/// </summary>
[Collection(InGameFeatures.Name)]
public sealed class SettingsScreenTests : IDisposable
{
    private const string SoundPath = "/actionSettings/setAudioSettings";
    private const string NotificationPath = "/api/notification";
    private const string LanguagePath = "/actionSettings/changeLang";
    private const string Ok = "{\"result\":true}";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row of a theory also
    /// gets its own scene, and Dispose undoes it before the next case starts.
    /// </summary>
    private readonly SettingsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Without_an_active_account_the_id_reads_missing_and_every_switch_starts_on()
    {
        var screen = _scene.Open();

        screen.id_userText!.text.ShouldBe("Missing account");
        new[] { screen.soundToggle!.isOn, screen.musicToggle!.isOn, screen.notificationsToggle!.isOn }.ShouldAllBe(on => on);
        _scene.server.requests.ShouldBeEmpty("setting the switches raises no callback");
    }

    /// <summary>
    /// The two rows are complements, so each of the three switches is seen both on and off, and a
    /// switch wired to the wrong setting would fail in one of them.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void The_switches_and_the_language_show_the_active_account_without_callbacks(bool audio, bool music, bool notification)
    {
        _scene.SignIn(audio, music, notification, lang: "cs");
        // SignIn only records "cs" on the account. The interface language is a separate static,
        // set here so that both agree before the screen opens.
        _scene.OnMain(() => Localization.SetLanguage("cs"));

        var screen = _scene.Open();

        screen.id_userText!.text.ShouldBe("40213");
        new[] { screen.soundToggle!.isOn, screen.musicToggle!.isOn, screen.notificationsToggle!.isOn }.ShouldBe([audio, music, notification]);
        screen.languageDropdown!.options.ShouldBe(["English", "Čeština", "Deutsch"]);
        screen.languageDropdown.captionText.ShouldBe("Čeština");
        // The keys stand in the same order as the options, so index 1 is "cs" in one and "Čeština"
        // in the other.
        screen.languagePairs.Keys.ShouldBe(["en", "cs", "de"]);
        _scene.server.requests.ShouldBeEmpty();
        // In the first row music is false, yet audio stays enabled. A switch that raised its
        // callback while being set would have turned it off, as a real click does.
        AudioPlayer.audioEnabled.ShouldBeTrue("showing the music switch changes no audio");
    }

    /// <summary>
    /// The third row shows that the site's consent is not enough: without an active account there
    /// is nowhere to keep the value, so the switch goes back on and an error is logged.
    /// </summary>
    public static TheoryData<bool, string, bool, string?> SoundAnswers => new()
    {
        // signed in, site's answer, stored audio afterwards (the switch shows it too), error line
        { true, Ok, false, null },
        { true, "{\"result\":false,\"error\":7}", true, "Sounds settings could not be changed. Error: error 7" },
        { false, Ok, true, "Sounds settings could not be changed, response or active account is null" },
    };

    [Theory]
    [MemberData(nameof(SoundAnswers))]
    public void Turning_sound_off_is_kept_only_when_the_site_agrees_for_an_active_account(bool signedIn, string answer, bool audioAfter, string? error)
    {
        var account = signedIn ? _scene.SignIn(audio: true) : null;
        _scene.server.Answer(SoundPath, answer);
        var screen = _scene.Open();

        // The switch is on in all rows, from the account or from the default without one, so this
        // click turns sound off.
        _scene.Click(screen.soundToggle!);
        _scene.Until(() => screen.serverTasks == 0);

        // Turning sound off is sent as audio_value=1, the reverse of the login answer built in
        // SignIn, where audio = 1 means on.
        _scene.server.requests.ShouldHaveSingleItem().Query.ShouldBe("?audio_value=1");
        screen.soundToggle!.isOn.ShouldBe(audioAfter);
        if (account is not null)
        {
            account.audio.ShouldBe(audioAfter);
            TestRun.Fresh(DataDirectory.path); // the next start reads the store on disk
            // The local account object predates the new run, so the value is read through
            // Accounts, which shows that the change was written and not just held in memory.
            Accounts.activeAccount!.audio.ShouldBe(audioAfter, "the store on disk");
        }
        // Filtering by prefix leaves other error lines out of the comparison, and a null error
        // expects no such line at all.
        _scene.device.log.Texts(LogSeverity.Error).Where(l => l.StartsWith("Sounds settings", StringComparison.Ordinal))
            .ShouldBe(error is null ? [] : [error]);
    }

    [Fact]
    public void Turning_notifications_on_without_network_shows_the_dialog_once_and_turns_the_switch_off_again()
    {
        var account = _scene.SignIn(notification: false);
        _scene.server.FailNetwork(NotificationPath);
        var screen = _scene.Open();

        _scene.Click(screen.notificationsToggle!);
        _scene.Until(() => _scene.dialogs.OfType<ConnectionLost>().Any());
        screen.notificationsToggle!.isOn.ShouldBeTrue("the switch waits for the answer");
        // The request still counts as running while its dialog is open, so the later wait for zero
        // ends only once the dialog is answered and the failure handled.
        screen.serverTasks.ShouldBe(1);
        _scene.AnswerNoConnection();
        _scene.Until(() => screen.serverTasks == 0);

        screen.notificationsToggle.isOn.ShouldBeFalse();
        account.notification.ShouldBeFalse();
        // The scene's constructor shuts this gate, so here it must simply have stayed shut, while
        // in the accepted case below only the click can have opened it.
        PushNotificationsService.instance.notificationsAllowed.ShouldBeFalse();
        _scene.dialogs.OfType<ConnectionLost>().ShouldBeEmpty();
        _scene.device.log.Texts(LogSeverity.Error).Count(l => l.StartsWith("Error executing task", StringComparison.Ordinal)).ShouldBe(1);
    }

    [Fact]
    public void Notifications_accepted_by_the_site_are_stored_and_open_the_push_gate()
    {
        var account = _scene.SignIn(notification: false);
        _scene.server.Answer(NotificationPath, Ok);
        var screen = _scene.Open();

        _scene.Click(screen.notificationsToggle!);
        _scene.Until(() => screen.serverTasks == 0);

        _scene.server.requests.ShouldHaveSingleItem().Query.ShouldBe("?type=on");
        account.notification.ShouldBeTrue();
        PushNotificationsService.instance.notificationsAllowed.ShouldBeTrue();
    }

    [Fact]
    public void Music_is_a_device_setting_without_a_request()
    {
        var account = _scene.SignIn(music: true);
        var screen = _scene.Open();

        // There is no wait for serverTasks after this click: the account and the player must
        // already have changed when it returns.
        _scene.Click(screen.musicToggle!);

        account.music.ShouldBeFalse();
        AudioPlayer.audioEnabled.ShouldBeFalse();
        _scene.server.requests.ShouldBeEmpty();
    }

    [Fact]
    public void A_language_whose_request_fails_leaves_the_interface_language_unchanged()
    {
        var account = _scene.SignIn(lang: "en");
        _scene.server.FailNetwork(LanguagePath);
        var screen = _scene.Open();
        // The label is looked up before the choice, so the later check is on the same widget and
        // would notice a text changed in place.
        var title = _scene.shell.root.FindByName<Label>("TitleText").ShouldNotBeNull();

        ChooseLanguage("Čeština");
        _scene.AnswerNoConnection();
        _scene.Until(() => screen.serverTasks == 0);

        Localization.currentLanguage!.code.ShouldBe("en");
        account.lang.ShouldBe("en");
        title.text.ShouldBe("Settings");
        _scene.device.log.Contains("Language could not be changed", LogSeverity.Error).ShouldBeTrue();
        // Unlike the sound and notification switches, the list is not set back after a failure, so
        // its caption can differ from the language in use.
        screen.languageDropdown!.captionText.ShouldBe("Čeština", "the list keeps the choice");
    }

    [Fact]
    public void A_language_the_site_took_becomes_the_accounts_and_the_interfaces()
    {
        var account = _scene.SignIn(lang: "en");
        _scene.server.Answer(LanguagePath, Ok);
        var screen = _scene.Open();
        var title = _scene.shell.root.FindByName<Label>("TitleText").ShouldNotBeNull();

        ChooseLanguage("Deutsch");
        _scene.Until(() => screen.serverTasks == 0);
        _scene.shell.Step();

        _scene.server.requests.ShouldHaveSingleItem().Query.ShouldBe("?lang=de");
        account.lang.ShouldBe("de");
        Localization.currentLanguage!.code.ShouldBe("de");
        title.text.ShouldBe("Einstellungen");
    }

    [Fact]
    public void Close_waits_under_a_loading_bar_for_a_running_request_then_the_game_reloads_its_home_page()
    {
        _scene.SignIn(audio: true);
        // Hold keeps the answer back until release.SetResult is called, which leaves the request
        // running for as long as the test needs.
        var release = _scene.server.Hold(SoundPath, Ok);
        var screen = _scene.Open();
        // Showing the game screen may already have loaded pages, so the record is emptied and what
        // it holds later comes from closing.
        _scene.view.loaded.Clear();

        _scene.Click(screen.soundToggle!);
        _scene.Click("CloseButton");
        // Several frames pass so that a screen leaving too early would be caught by the checks
        // that follow.
        _scene.shell.Step(5);

        _scene.dialogs.OfType<LoadingBar>().ShouldHaveSingleItem();
        ScreenManager.currentScreen.ShouldBeSameAs(screen);
        _scene.view.loaded.ShouldBeEmpty();

        release.SetResult();
        _scene.Until(() => ScreenManager.currentScreen is GameScreen);

        _scene.dialogs.OfType<LoadingBar>().ShouldBeEmpty();
        _scene.view.loaded.ShouldBe([_scene.homepage]);
        _scene.view.loadingVisible.ShouldBeTrue("the home page loads under the web view's overlay");
        Accounts.activeAccount!.audio.ShouldBeFalse("the request ended before the screen left");
    }

    [Fact]
    public void The_back_key_closes_and_a_second_close_on_the_way_out_loads_the_home_page_only_once()
    {
        _scene.SignIn();
        var release = _scene.server.Hold(SoundPath, Ok);
        var screen = _scene.Open();
        _scene.view.loaded.Clear();
        _scene.Click(screen.soundToggle!);

        _scene.shell.PressBack();
        // The held request keeps the first close waiting, so this second one arrives while the
        // first is still under way.
        _scene.OnMain(() => _ = screen.OnClickClose());
        release.SetResult();
        _scene.Until(() => ScreenManager.currentScreen is GameScreen);
        // A duplicate load might come a few frames after the game returns, so these frames give it
        // time to show up in the list.
        _scene.shell.Step(3);

        _scene.view.loaded.ShouldBe([_scene.homepage]);
        // Showing the game again would run any callback still registered, and the list would then
        // hold the home page twice.
        _scene.OnMain(() => ScreenManager.ReplaceScreen(ScreenType.Game));
        _scene.view.loaded.ShouldBe([_scene.homepage], "the callback removed itself");
    }

    [Fact]
    public void The_back_key_closes_an_open_language_list_before_the_screen()
    {
        var screen = _scene.Open();
        _scene.Click(screen.languageDropdown!);
        screen.languageDropdown!.isOpen.ShouldBeTrue();

        _scene.shell.PressBack();
        screen.languageDropdown.isOpen.ShouldBeFalse();
        ScreenManager.currentScreen.ShouldBeSameAs(screen);

        _scene.shell.PressBack();
        _scene.Until(() => ScreenManager.currentScreen is GameScreen);
    }

    [Fact]
    public void Further_settings_reach_the_further_settings_page_after_the_home_page()
    {
        _scene.SignIn();
        _scene.Open();
        _scene.view.loaded.Clear();

        _scene.Click("MoreSettingsButton");
        _scene.Until(() => ScreenManager.currentScreen is GameScreen);
        _scene.view.loaded.ShouldBe([_scene.homepage]);

        // The further page is requested only when the home page reports that it finished loading,
        // so up to this point the list holds one entry.
        _scene.OnMain(() => _scene.view.FinishLoading(_scene.homepage));
        _scene.view.loaded.ShouldBe([_scene.homepage, _scene.device.urls.gameURL + "/#/settings/various"]);

        _scene.OnMain(() => _scene.view.FinishLoading(_scene.device.urls.gameURL + "/#/settings/various"));
        _scene.OnMain(() => ScreenManager.ReplaceScreen(ScreenType.Game));
        _scene.view.loaded.Count.ShouldBe(2, "both callbacks ran once");
        _scene.view.loadingVisible.ShouldBeFalse("the further-settings page was processed as a normal load");
    }

    [Fact]
    public void Each_load_of_the_game_settings_page_opens_the_native_screen_again()
    {
        var first = _scene.Open();
        _scene.Click("CloseButton");
        _scene.Until(() => ScreenManager.currentScreen is GameScreen);

        var second = _scene.Open();

        second.ShouldNotBeSameAs(first);
        first.isDestroyed.ShouldBeTrue();
        // The line is logged once per opening, so two page loads must give exactly two lines.
        _scene.device.log.Texts(LogSeverity.Information).Count(l => l == "User clicked on Settings").ShouldBe(2);
    }

    [Fact]
    public void The_legal_pages_open_in_the_desktop_browser_and_the_screen_stays()
    {
        var screen = _scene.Open();

        _scene.Click("PrivacyPolicyButton");
        _scene.Click("TermsOfServiceButton");

        // The scene puts its RecordingOpener in DesktopOpener.current, so the addresses are
        // recorded in click order.
        _scene.opener.opened.ShouldBe([_scene.device.urls.privacyPolicyURL, _scene.device.urls.termsOfServiceURL]);
        ScreenManager.currentScreen.ShouldBeSameAs(screen);
    }

    [Theory]
    [InlineData("{\"result\":true}", true)]
    [InlineData("{\"result\":false,\"error\":3}", false)]
    public void Account_management_logs_out_to_the_accounts_screen_or_stays(string answer, bool loggedOut)
    {
        _scene.SignIn();
        _scene.server.Answer("/api/logout", answer);
        var screen = _scene.Open();

        _scene.Click("AccountManagementButton");
        // A successful logout also has to change the screen. A refused one changes nothing that
        // could be waited for, so the request count alone ends the wait and the two frames after
        // it let the answer be handled.
        _scene.Until(() => _scene.server.CountOf("/api/logout") == 1 && (!loggedOut || ScreenManager.currentScreen is not SettingsScreen));
        _scene.shell.Step(2);

        if (loggedOut)
        {
            ScreenManager.currentScreen.ShouldBeOfType<AccountsScreen>();
            _scene.view.localStorageClears.ShouldBe(1);
        }
        else
        {
            ScreenManager.currentScreen.ShouldBeSameAs(screen);
            _scene.device.log.Contains("Logout failed - error 3", LogSeverity.Warning).ShouldBeTrue();
        }
    }

    /// <summary>
    /// Picks a language through the open list as a user would. Single throws if the name is missing
    /// or occurs twice, so a wrong name fails here and not in a later wait.
    /// </summary>
    private void ChooseLanguage(string name)
    {
        var dropdown = _scene.screen.languageDropdown!;
        _scene.Click(dropdown);
        dropdown.isOpen.ShouldBeTrue();
        _scene.Click(dropdown.rows.Single(r => r.name == name));
    }
}
