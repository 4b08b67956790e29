/*
 * Drives the welcome, login, accounts and lost-password screens with clicks, typed text and the
 * back key against a scripted server, then checks the requests sent, the dialog or screen that
 * follows and the stored accounts. A test usually stores accounts and scripts an answer, shows a
 * screen, clicks, and waits with RunUntil or AwaitDialog, because replies are handled some frames
 * after the click. Player builds the account data that Json turns into a server reply and Store
 * puts into the account store. Expected texts mostly come from Localization.Translate, so they
 * follow the current language.
 */
using System.Text.Json;
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapper.Tests.Backend;
using BriskWrapperCore;
using Modules.Localization;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.SignIn;

[Collection(SignInCollection.Name)]
public sealed class AccountScreensTests : IDisposable
{
    /// <summary>
    /// The server's answers, holds and counts are keyed by these paths, so they must equal what the
    /// client requests, exactly as spelled here.
    /// </summary>
    private const string CreateUserPath = "/api/createUser";
    private const string LoginPath = "/api/index";
    private const string ExistUserPath = "/api/existUserWhitUID";
    private const string DisconnectPath = "/api/disconection";
    private const string LostPasswordPath = "/api/requestLostPassword";

    private readonly SignInScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The e-mail name is the first word of the name in lower case, so "Jitka Skautová" gives
    /// "jitka". "Player 0" and "Player 1" therefore share an e-mail and differ only by id and name.
    /// </summary>
    private static LoginResponse Player(long id, string name, long level = 1, string? lang = "en") => new()
    {
        result = true,
        id_user = id,
        name = name,
        level = level,
        email = name.Split(' ')[0].ToLowerInvariant() + "@briskfield.test",
        lang = lang,
    };

    /// <summary>
    /// System.Text.Json skips public fields unless IncludeFields is set, so without it any value
    /// LoginResponse keeps in a field would be missing from the reply.
    /// </summary>
    private static string Json(LoginResponse r) => JsonSerializer.Serialize(r, new JsonSerializerOptions { IncludeFields = true });

    /// <summary>
    /// Writes straight to the account store without a request, so server.requests holds only what
    /// the screens send. The returned object lets a test check later that a refresh updated this
    /// same account.
    /// </summary>
    private static Account Store(long id, string name, long level = 1, string? lang = "en") =>
        Accounts.AddOrUpdate(Player(id, name, level, lang), true, true, UUID.uuid);

    [Fact]
    public void The_welcome_screen_shows_the_android_sign_in_hides_the_ios_one_and_readies_the_login()
    {
        var welcome = _scene.Show<WelcomeScreen>(ScreenType.Welcome);

        welcome.androidRegisterButton.ShouldNotBeNull().activeInHierarchy.ShouldBeTrue();
        // The iOS button must exist and be inactive; a button missing from the template would fail
        // the test too.
        welcome.iOSRegisterButton.ShouldNotBeNull().activeInHierarchy.ShouldBeFalse();
        Login.initialized.ShouldBeTrue();
        welcome.FindByName<Label>("TitleText")!.text.ShouldBe(Localization.Translate("welcome-title"));
    }

    [Fact]
    public void Tapping_the_guest_button_twice_quickly_starts_one_sign_in()
    {
        _scene.Show<WelcomeScreen>(ScreenType.Welcome);
        // The reply is held back so that the sign-in is still running when the later clicks
        // arrive. With an immediate answer they could land after it had ended and prove nothing.
        var release = _scene.server.Hold(CreateUserPath, Json(Player(7, "Guest 1234")));

        _scene.Click("PlayAsGuestButton");
        _scene.Click("PlayAsGuestButton");
        _scene.Click("GoogleButton");
        _scene.RunUntil(() => _scene.server.CountOf(CreateUserPath) == 1);
        // The extra frames give a wrongly started second request time to show up before the count
        // is checked.
        _scene.Step(3);

        _scene.server.requests.Count.ShouldBe(1);
        // The Google click came during the guest sign-in, so null here shows that a running
        // sign-in blocks the other sign-in buttons as well.
        Login.googleLogin.ShouldBeNull();
        release.SetResult();
        _scene.RunUntil(() => _scene.current is GameScreen);
        Accounts.activeAccount.ShouldNotBeNull().name.ShouldBe("Guest 1234");
    }

    [Fact]
    public void A_failed_guest_sign_in_shows_its_error_in_a_dialog_and_frees_the_buttons()
    {
        var welcome = _scene.Show<WelcomeScreen>(ScreenType.Welcome);
        _scene.server.Answer(CreateUserPath, """{"result":false,"error":99}""");

        _scene.Click("PlayAsGuestButton");

        // Error 99 from the user creation is shown as the "create_fail" text.
        _scene.AwaitDialog().ShouldBe(Localization.Translate("create_fail"));
        _scene.dialog!.firstButtonText.text.ShouldBe("OK");
        welcome.loggingIn.ShouldBeFalse();
        _scene.Answer();
        _scene.dialogs.ShouldBeEmpty();
        _scene.current.ShouldBeSameAs(welcome);
    }

    [Fact]
    public void A_cancelled_google_sign_in_on_the_welcome_screen_shows_nothing_and_frees_the_buttons()
    {
        var welcome = _scene.Show<WelcomeScreen>(ScreenType.Welcome);
        SignInScene.ScriptSocial("cancel");

        _scene.Click("GoogleButton");
        // Checked right after the click, because RunUntil below would return at once if the
        // sign-in had never begun.
        welcome.loggingIn.ShouldBeTrue();
        _scene.RunUntil(() => !welcome.loggingIn);
        _scene.Step(3);

        _scene.dialogs.ShouldBeEmpty();
        // A cancelled sign-in is silent only for the user; it is still logged as an error.
        _scene.log.Contains("Google/Apple login failed: ", LogSeverity.Error).ShouldBeTrue();
        _scene.current.ShouldBeSameAs(welcome);
    }

    /// <summary>
    /// No stored account leads to Welcome and one or more lead to Accounts; the case with 3 shows
    /// that only zero or non-zero matters.
    /// </summary>
    [Theory]
    [InlineData(0, ScreenType.Welcome, "Accounts not found, going to welcome screen.")]
    [InlineData(1, ScreenType.Accounts, "Accounts found, going to accounts screen.")]
    [InlineData(3, ScreenType.Accounts, "Accounts found, going to accounts screen.")]
    public void The_back_key_on_the_login_screen_leads_to_welcome_or_accounts(int stored, ScreenType expected, string logLine)
    {
        for (var i = 0; i < stored; i++)
        {
            Store(100 + i, "Player " + i);
        }
        _scene.Show<LoginScreen>(ScreenType.Login);

        BackKey.Raise();
        _scene.Step();

        _scene.current!.screenType.ShouldBe(expected);
        _scene.log.Contains("[LOGIN SCREEN] - " + logLine).ShouldBeTrue();
    }

    [Fact]
    public void While_a_sign_in_runs_the_login_screen_s_back_key_and_buttons_do_nothing()
    {
        var login = _scene.Show<LoginScreen>(ScreenType.Login);
        // Holding the reply keeps the sign-in open while the back key and both buttons are tried.
        var release = _scene.server.Hold(LoginPath, Json(Player(41, "Coach Brisk")));
        _scene.Type("emailText", "coach@briskfield.test");
        _scene.Type("passwordText", "brisk-demo-1");
        _scene.Click("LoginButton");
        _scene.RunUntil(() => _scene.server.CountOf(LoginPath) == 1);

        BackKey.Raise();
        _scene.Click("ForgotPasswordButton");
        _scene.Click("LoginButton");
        _scene.Step(2);

        _scene.current.ShouldBeSameAs(login);
        // The single request is the first click's. Once released it still leads to the game, so
        // the ignored input did not disturb the running sign-in.
        _scene.server.requests.Count.ShouldBe(1);
        release.SetResult();
        _scene.RunUntil(() => _scene.current is GameScreen);
    }

    [Fact]
    public void The_password_field_is_masked_tab_moves_between_the_fields_and_enter_sends_the_form()
    {
        var login = _scene.Show<LoginScreen>(ScreenType.Login);
        // The recorder sits in front of the scripted server: answers still come from the server,
        // while the sent bodies are kept for the check at the end.
        var recorder = new RecordingHandler { InnerHandler = _scene.server };
        _scene.PointAt(_scene.urls, _ => recorder);
        _scene.server.Answer(LoginPath, Json(Player(41, "Coach Brisk")));
        var email = login.emailText.ShouldBeOfType<FormField>();
        var password = login.passwordText.ShouldBeOfType<FormField>();
        email.keyboardType.ShouldBe(KeyboardType.EmailAddress);
        password.isPassword.ShouldBeTrue();
        login.AppleButton.ShouldNotBeNull().activeInHierarchy.ShouldBeFalse();

        _scene.Type("emailText", "coach@briskfield.test");
        _scene.input.Key(KeyboardKey.Tab);
        _scene.Step();
        _scene.root.focused.ShouldBeSameAs(password);
        // Typed without naming a field, so the text reaches the password only because Tab moved
        // the focus there.
        _scene.input.Type("brisk-demo-1");
        _scene.Step();
        // The 12 typed characters show as 12 bullets, while the request body further down must
        // carry the real text.
        password.displayText.ShouldBe(new string('\u2022', "brisk-demo-1".Length));
        // Shift stays down through the step so that Tab is seen together with it and moves
        // backwards. It is let go before Enter is pressed.
        _scene.input.KeyDown(KeyboardKey.LeftShift).Key(KeyboardKey.Tab);
        _scene.Step();
        _scene.input.KeyUp(KeyboardKey.LeftShift);
        _scene.root.focused.ShouldBeSameAs(email);
        email.text.ShouldBe("coach@briskfield.test");

        // The focus is on the e-mail field at this point, so Enter sends the form from there too,
        // not only from the last field.
        _scene.input.Key(KeyboardKey.Enter);
        _scene.Step();
        _scene.RunUntil(() => _scene.current is GameScreen);

        // Single throws unless exactly one login request was recorded, so a form sent twice fails
        // here.
        var body = SiteSession.Json(recorder.sent.Single(r => r.url.AbsolutePath == LoginPath).body);
        body.GetProperty("username").GetString().ShouldBe("coach@briskfield.test");
        body.GetProperty("password").GetString().ShouldBe("brisk-demo-1");
    }

    [Fact]
    public void A_refused_sign_in_on_the_login_screen_shows_enter_fail_and_lets_the_user_try_again()
    {
        var login = _scene.Show<LoginScreen>(ScreenType.Login);
        // This one scripted answer serves both attempts below.
        _scene.server.Answer(LoginPath, """{"result":false,"error":5}""");
        _scene.Type("emailText", "coach@briskfield.test");
        _scene.Type("passwordText", "wrong");

        _scene.Click("LoginButton");
        _scene.AwaitDialog().ShouldBe(Localization.Translate("enter_fail"));
        login.loggingIn.ShouldBeFalse();
        // The first dialog is closed before the second try, so the next AwaitDialog can only find
        // a new one.
        _scene.Answer();

        _scene.Click("LoginButton");
        _scene.AwaitDialog();
        _scene.server.CountOf(LoginPath).ShouldBe(2);
    }

    [Fact]
    public void The_accounts_screen_lists_the_stored_accounts_in_store_order()
    {
        Store(41, "Coach Brisk", 12);
        Store(52, "Jitka Skautová", 7);
        Store(63, "Guest 4821", 2);

        var screen = _scene.Show<AccountsScreen>(ScreenType.Accounts);

        // Whole lists are compared, so a missing, extra or swapped row fails, not just a wrong
        // value.
        screen.entries.Select(e => e.account!.id_user).ShouldBe([41L, 52L, 63L]);
        screen.entries.Select(e => e.usernameText!.text).ShouldBe(["Coach Brisk", "Jitka Skautová", "Guest 4821"]);
        screen.entries.Select(e => e.levelText!.text).ShouldBe(["12", "7", "2"]);
        screen.entries[1].emailText!.text.ShouldBe("jitka@briskfield.test");
        screen.entries.ShouldAllBe(e => e.parent == screen.accountEntriesParent && e.accountsScreen == screen);
        _scene.log.Contains("Loaded 3 account(s)").ShouldBeTrue();
    }

    [Fact]
    public void A_list_longer_than_the_screen_scrolls_to_its_last_row()
    {
        // The ids run from 100 to 113, so the last of the 14 rows belongs to 100 + 13 = 113, the
        // id expected in the query at the end.
        for (var i = 0; i < 14; i++)
        {
            Store(100 + i, "Player " + i);
        }
        // A refusal keeps the final click from opening the game; that test step only needs to see
        // which account was asked for.
        _scene.server.Answer(ExistUserPath, """{"result":false,"error":1}""");
        var screen = _scene.Show<AccountsScreen>(ScreenType.Accounts);
        var list = screen.accountEntriesParent.ShouldBeOfType<ScrollList>();
        // maxScroll and the row rectangles are results of the layout, so it runs before they are
        // read, and again after scrolling.
        _scene.root.Layout();
        list.maxScroll.ShouldBeGreaterThan(0);
        var last = screen.entries[^1];
        // The last row starts below the list's bottom edge, so it is out of view until the list
        // scrolls.
        last.rect.Y.ShouldBeGreaterThan(list.rect.Y + list.rect.Height);

        // The wheel turn is far larger than the list needs, so the scroll must stop at maxScroll
        // instead of running past the last row.
        _scene.input.MoveTo(list.center).Scroll(-100);
        _scene.Step();
        _scene.root.Layout();

        list.scroll.ShouldBe(list.maxScroll);
        (last.rect.Y + last.rect.Height).ShouldBeLessThanOrEqualTo(list.rect.Y + list.rect.Height);
        // Clicking the row where it now stands shows that hit testing follows the scrolled
        // position.
        _scene.Click("PlayButton", last);
        _scene.server.requests.ShouldHaveSingleItem().Query.ShouldContain("id_user=113");
    }

    [Fact]
    public void Continuing_with_a_stored_account_refreshes_it_sets_its_language_makes_it_active_and_opens_the_game()
    {
        Store(41, "Coach Brisk", 3);
        var scout = Store(52, "Jitka Skautová", 7, "en");
        // Level 8 and "cs" differ from the stored 7 and "en", so the values checked below can only
        // come from this reply.
        _scene.server.Answer(ExistUserPath, Json(Player(52, "Jitka Skautová", 8, "cs")));
        var screen = _scene.Show<AccountsScreen>(ScreenType.Accounts);

        _scene.Click("PlayButton", screen.entries[1]);
        _scene.RunUntil(() => _scene.current is GameScreen);

        // The same object that Store returned must be active: the refresh updates the stored
        // account in place and does not replace it.
        Accounts.activeAccount.ShouldBeSameAs(scout);
        scout.level.ShouldBe(8);
        Localization.currentLanguage!.code.ShouldBe("cs");
        _scene.log.Contains("Logging to account Jitka Skautová [ID 52]").ShouldBeTrue();
        _scene.server.requests.ShouldHaveSingleItem().Query.ShouldContain("id_user=52");
    }

    [Fact]
    public void A_stored_account_the_site_refuses_stays_in_the_list_and_the_user_on_it()
    {
        Store(41, "Coach Brisk");
        _scene.server.Answer(ExistUserPath, """{"result":false,"error":1}""");
        var screen = _scene.Show<AccountsScreen>(ScreenType.Accounts);

        _scene.Click("PlayButton", screen.entries[0]);
        // Both conditions are needed, since isAwaitingResponse alone could be false before the
        // request has gone out.
        _scene.RunUntil(() => !screen.isAwaitingResponse && _scene.server.requests.Count == 1);
        _scene.Step(2);

        _scene.current.ShouldBeSameAs(screen);
        Accounts.activeAccount.ShouldBeNull();
        screen.entries.Count.ShouldBe(1);
        // Here a refusal is only logged, unlike on the login screen, where it opens a dialog.
        _scene.dialogs.ShouldBeEmpty();
        _scene.log.Contains("Unable to login - error 1", LogSeverity.Error).ShouldBeTrue();
    }

    [Fact]
    public void Answering_no_in_the_unlink_dialog_sends_nothing_and_keeps_the_account()
    {
        Store(41, "Coach Brisk");
        var screen = _scene.Show<AccountsScreen>(ScreenType.Accounts);

        _scene.Click("RemoveButton", screen.entries[0]);
        _scene.AwaitDialog().ShouldBe(Localization.Translate("disconnect-conf"));
        _scene.dialog.ShouldBeOfType<Dialog>().secondButtonText!.text.ShouldBe(Localization.Translate("no"));
        // The second button is "no"; Answer without an argument gives the confirming answer in the
        // unlink tests below.
        _scene.Answer("SecondButton");
        _scene.Step(3);

        _scene.server.requests.ShouldBeEmpty();
        Accounts.count.ShouldBe(1);
        screen.entries.Count.ShouldBe(1);
        screen.isAwaitingResponse.ShouldBeFalse();
    }

    [Fact]
    public void Unlinking_one_of_two_accounts_removes_its_row_and_stays_on_the_list()
    {
        Store(41, "Coach Brisk");
        Store(52, "Jitka Skautová");
        _scene.server.Answer(DisconnectPath, """{"result":true}""");
        var screen = _scene.Show<AccountsScreen>(ScreenType.Accounts);
        // The row is kept in a variable because the unlinking takes it out of screen.entries, and
        // its destruction is checked afterwards.
        var row = screen.entries[0];

        _scene.Click("RemoveButton", row);
        _scene.AwaitDialog();
        _scene.Answer();
        _scene.RunUntil(() => !screen.isAwaitingResponse && _scene.server.requests.Count == 1);
        // One more frame, because a destroyed row is gone only when the frame ends.
        _scene.Step();

        row.isDestroyed.ShouldBeTrue();
        screen.entries.Select(e => e.account!.id_user).ShouldBe([52L]);
        Accounts.list.Select(a => a.id_user).ShouldBe([52L]);
        _scene.current.ShouldBeSameAs(screen);
        _scene.server.requests.Single().Query.ShouldContain("id_user=41");
    }

    [Fact]
    public void Unlinking_the_last_account_leads_to_the_welcome_screen()
    {
        // The account is made active first, so the null check at the end shows that unlinking also
        // clears the active account.
        Store(41, "Coach Brisk").active = true;
        _scene.server.Answer(DisconnectPath, """{"result":true}""");
        var screen = _scene.Show<AccountsScreen>(ScreenType.Accounts);

        _scene.Click("RemoveButton", screen.entries[0]);
        _scene.AwaitDialog();
        _scene.Answer();
        // With no account left the screen gives way to the welcome screen instead of showing an
        // empty list.
        _scene.RunUntil(() => _scene.current is WelcomeScreen);

        Accounts.count.ShouldBe(0);
        Accounts.activeAccount.ShouldBeNull();
        _scene.log.Contains("Disconnecting account Coach Brisk [ID 41]").ShouldBeTrue();
    }

    [Fact]
    public void An_unlinking_the_site_refuses_keeps_the_account()
    {
        Store(41, "Coach Brisk");
        _scene.server.Answer(DisconnectPath, """{"result":false,"error":1}""");
        var screen = _scene.Show<AccountsScreen>(ScreenType.Accounts);

        _scene.Click("RemoveButton", screen.entries[0]);
        _scene.AwaitDialog();
        _scene.Answer();
        // Waiting for the reply matters here, since before it arrives the account would still be
        // stored in any case.
        _scene.RunUntil(() => !screen.isAwaitingResponse && _scene.server.requests.Count == 1);

        Accounts.count.ShouldBe(1);
        screen.entries[0].isDestroyed.ShouldBeFalse();
        _scene.log.Contains("Disconnecting account failed - error 1", LogSeverity.Error).ShouldBeTrue();
    }

    /// <summary>
    /// Pairs a server reply with the translation key of the expected dialog. Errors 2 and 7 share a
    /// text, and the empty key stands for a refusal without an error number, which is told with a
    /// fixed "Unknown error".
    /// </summary>
    public static TheoryData<string, string> LostPasswordAnswers => new()
    {
        { """{"result":true}""", "lost-pw-text2" },
        { """{"result":false,"error":1}""", "lost-pw-text3" },
        { """{"result":false,"error":7}""", "lost-pw-text4" },
        { """{"result":false,"error":2}""", "lost-pw-text4" },
        { """{"result":false}""", "" },
    };

    [Theory]
    [MemberData(nameof(LostPasswordAnswers))]
    public void The_lost_password_answer_is_told_in_a_dialog_and_the_screen_stays(string answer, string key)
    {
        var screen = _scene.Show<ForgotPasswordScreen>(ScreenType.ForgotPassword);
        _scene.server.Answer(LostPasswordPath, answer);
        _scene.Type("emailText", "coach@briskfield.test");

        _scene.Click("SendButton");
        var text = _scene.AwaitDialog();

        // The "lost-pw-text4" translation holds a "%s" that the screen fills with 30, so the
        // expected text is built with the same replacement.
        var expected = key switch
        {
            "" => "Unknown error",
            "lost-pw-text4" => Localization.Translate(key).Replace("%s", "30"),
            _ => Localization.Translate(key),
        };
        text.ShouldBe(expected);
        if (key == "lost-pw-text4")
        {
            // The comparison above would also pass if the translation had no "%s", as Replace
            // would then change nothing; looking for "30" rules that out.
            text.ShouldContain("30");
            text.ShouldNotContain("%s");
        }
        // The screen counts as waiting until the dialog is answered, not just until the reply
        // arrives.
        screen.isAwaitingResponse.ShouldBeTrue();
        _scene.Answer();
        _scene.Step();
        screen.isAwaitingResponse.ShouldBeFalse();
        _scene.current.ShouldBeSameAs(screen);
        _scene.server.CountOf(LostPasswordPath).ShouldBe(1);
    }

    [Fact]
    public void Sending_the_lost_password_form_with_an_empty_e_mail_shows_bad_login_and_sends_nothing()
    {
        var screen = _scene.Show<ForgotPasswordScreen>(ScreenType.ForgotPassword);

        _scene.Click("SendButton");
        _scene.AwaitDialog().ShouldBe(Localization.Translate("bad-login"));
        // A second click while the dialog is open must not stack another one, hence the count of 1
        // below.
        _scene.Click("SendButton");
        _scene.Step();

        _scene.dialogs.Count.ShouldBe(1);
        _scene.Answer();
        _scene.Step();
        screen.isAwaitingResponse.ShouldBeFalse();
        _scene.server.requests.ShouldBeEmpty();
    }

    [Fact]
    public void A_lost_password_request_without_network_shows_only_the_no_connection_dialog()
    {
        var screen = _scene.Show<ForgotPasswordScreen>(ScreenType.ForgotPassword);
        _scene.server.FailNetwork(LostPasswordPath);
        _scene.Type("emailText", "coach@briskfield.test");

        _scene.Click("SendButton");
        // The connection failure has its own dialog. The frames after it are there to catch a
        // second one, such as an "Unknown error" about the missing answer.
        _scene.AwaitDialog().ShouldBe(Localization.Translate("no-internet"));
        _scene.Answer();
        _scene.RunUntil(() => !screen.isAwaitingResponse);
        _scene.Step(2);

        _scene.dialogs.ShouldBeEmpty();
        _scene.current.ShouldBeSameAs(screen);
    }

    [Theory]
    [InlineData(ScreenType.ForgotPassword, "BackButton", ScreenType.Login)]
    [InlineData(ScreenType.Accounts, "DifferentAccountButton", ScreenType.Login)]
    [InlineData(ScreenType.Login, "ForgotPasswordButton", ScreenType.ForgotPassword)]
    [InlineData(ScreenType.Welcome, "LoginButton", ScreenType.Login)]
    public void Navigation_buttons_lead_to_their_screens(ScreenType from, string button, ScreenType to)
    {
        Store(41, "Coach Brisk");
        // ReplaceScreen is called directly because the screen is known only as a ScreenType value
        // here, while Show needs the class as a type argument.
        _scene.harness.OnMain(() => ScreenManager.ReplaceScreen(from));
        _scene.Step();

        _scene.Click(button);

        _scene.current!.screenType.ShouldBe(to);
    }

    [Fact]
    public void The_back_key_on_the_lost_password_screen_returns_to_the_login_and_on_the_welcome_screen_does_nothing()
    {
        _scene.Show<ForgotPasswordScreen>(ScreenType.ForgotPassword);
        BackKey.Raise();
        _scene.Step();
        _scene.current.ShouldBeOfType<LoginScreen>();

        // The welcome screen has nowhere to go back to, so the same screen object must still be
        // current after the key.
        var welcome = _scene.Show<WelcomeScreen>(ScreenType.Welcome);
        BackKey.Raise();
        _scene.Step();
        _scene.current.ShouldBeSameAs(welcome);
    }

    [Fact]
    public void Screen_texts_follow_a_change_of_language()
    {
        var login = _scene.Show<LoginScreen>(ScreenType.Login);
        var button = login.FindByName<BriskWrapper.Platform.UI.PushButton>("LoginButton")!;
        button.label.text.ShouldBe(Localization.Translate("login-submit"));

        _scene.harness.OnMain(() => Localization.SetLanguage("cs"));
        _scene.Step();

        // The literal Czech text proves that the language really changed; a comparison with
        // Translate alone would also pass if both sides had kept the old text.
        button.label.text.ShouldBe("Přihlásit se");
        login.emailText!.placeholder.ShouldBe(Localization.Translate("email-hint"));
    }
}
