/*
 * Builds the widget trees of the account screens and of one row of the accounts list. Register
 * hands the Create methods to Templates as factories, so a screen is built only when its factory
 * is called, and each call makes a new tree whose buttons are bound to that screen instance. A
 * Create method lays the widgets out, then stores the ones the screen works with in the screen's
 * own fields. The accounts screen receives CreateAccountEntry as a factory too, because its rows
 * are built separately from the screen. The two private widgets at the end place content that must
 * not grow with the window.
 */
using System.Numerics;
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using Raylib_cs;
using UIButton = BriskWrapper.Platform.UI.PushButton;

namespace BriskWrapperCore;

/// <summary>
/// The templates of the four account screens ("Welcome", "Login", "ForgotPassword", "Accounts")
/// and of the accounts list's row: layout, texts and the binding of every button to its handler.
/// </summary>
public sealed class AccountScreenTemplates : ITemplateSet
{
    /// <summary>
    /// Each key is taken from the ScreenType member with nameof, so renaming a member renames its
    /// template key as well and the two cannot drift apart.
    /// </summary>
    public const string welcome = nameof(ScreenType.Welcome);
    public const string login = nameof(ScreenType.Login);
    public const string forgotPassword = nameof(ScreenType.ForgotPassword);
    public const string accounts = nameof(ScreenType.Accounts);

    /// <summary>The game's name as the welcome screen writes it; a name, not a translated text.</summary>
    public const string gameName = "BRISKFIELD";

    /// <summary>
    /// Distance kept from the left and right screen edges. Insets given to Stretch run left, top,
    /// right, bottom, and Row takes its top and height first, then the left and right insets.
    /// </summary>
    private const float Margin = 24;

    private static readonly Color _facebookBlue = new(24, 119, 242, 255);
    private static readonly Color _googleBlue = new(66, 133, 244, 255);

    /// <summary>
    /// The methods are passed, not called, so registering creates no widget. If one registration
    /// throws, the earlier ones stay and the later ones of this set are skipped, while
    /// CoreTemplates.RegisterAll logs the error and goes on with the next set.
    /// </summary>
    public void Register()
    {
        Templates.Register(welcome, CreateWelcome);
        Templates.Register(login, CreateLogin);
        Templates.Register(forgotPassword, CreateForgotPassword);
        Templates.Register(accounts, CreateAccounts);
    }

    /// <summary>
    /// Builds the crest, game name and greeting in an upper column, centred vertically, and the
    /// sign-in buttons in a lower column stacked from the bottom edge.
    /// </summary>
    public static WelcomeScreen CreateWelcome()
    {
        var screen = new WelcomeScreen { screenType = ScreenType.Welcome }.Stretch();

        var hero = new FormColumn { name = "Hero", stackAlign = VerticalAlign.Middle, spacing = 6 }.Stretch(Margin, 40, Margin, 250).In(screen);
        AccountUi.Height(new CrestView { name = "Crest" }, 230).In(hero);
        AccountUi.Height(new Label(gameName, Theme.display, bold: true) { name = "GameName", align = TextAlign.Center, color = Theme.text }, 54).In(hero);
        // The rule needs its own row widget because the column decides the width of its children:
        // the row takes the full width and centres a panel 56 wide in it. The panel's radius of 2
        // is half the row's height of 4, which rounds its ends.
        var rule = new CenteredRule(56).In(hero);
        new Panel(Theme.accent) { name = "GameNameRule", radius = 2 }.In(rule);
        AccountUi.Gap(10).In(hero);
        AccountUi.Text("welcome-title", Theme.title, bold: true, align: TextAlign.Center).Named("TitleText").In(hero);
        AccountUi.Text("welcome-text", Theme.body, color: Theme.textMuted, align: TextAlign.Center, wrap: true).Named("WelcomeText").In(hero);

        // Both anchors lie on the bottom edge, so the offsets count upwards from there: the box
        // runs from 290 to 40 above it and stays 250 high on a screen of any height.
        var actions = new FormColumn { name = "Actions", stackAlign = VerticalAlign.Bottom };
        actions.anchorMin = new Vector2(0, 1);
        actions.anchorMax = new Vector2(1, 1);
        actions.offsetMin = new Vector2(Margin, -290);
        actions.offsetMax = new Vector2(-Margin, -40);
        actions.In(screen);
        AccountUi.Action("welcome-play-guest", ButtonStyle.Primary, "PlayAsGuestButton", screen.OnClickPlayAsGuest).In(actions);

        // The Google and Apple buttons each sit in a wrapper that holds their place in the column,
        // and the screen gets the wrappers, not the buttons. Both are created whatever the device
        // is, and both call the same handler, so that handler cannot tell from its call which one
        // was pressed.
        var android = AccountUi.Height(new Widget { name = "androidRegisterButton" }, AccountUi.buttonHeight).In(actions);
        var google = AccountUi.Action("welcome-google", ButtonStyle.Secondary, "GoogleButton", screen.OnClickPlatformSignIn).Stretch().In(android);
        ProviderBadge.On(google, "G", Theme.text, _googleBlue);
        screen.androidRegisterButton = android;

        var ios = AccountUi.Height(new Widget { name = "iOSRegisterButton" }, AccountUi.buttonHeight).In(actions);
        var apple = AccountUi.Action("welcome-apple", ButtonStyle.Secondary, "AppleButton", screen.OnClickPlatformSignIn).Stretch().In(ios);
        ProviderBadge.On(apple, "A", Theme.text, Theme.background);
        screen.iOSRegisterButton = ios;

        AccountUi.Action("welcome-login", ButtonStyle.Ghost, "LoginButton", screen.OnClickLogin, 44).In(actions);

        // The action box ends 290 above the bottom edge, so 306 puts the indicator 16 above that
        // box.
        screen.busyIndicator = AccountUi.Busy(Anchor.Bottom, 0, -306).In(screen);
        return screen;
    }

    /// <summary>
    /// Builds the e-mail and password form with the three provider buttons beneath it in the same
    /// column. The form keeps 84 free at the top for the back button and title, and 64 at the
    /// bottom, where the busy indicator goes.
    /// </summary>
    public static LoginScreen CreateLogin()
    {
        var screen = new LoginScreen { screenType = ScreenType.Login }.Stretch();
        AccountUi.BackButton(screen.OnClickBack).In(screen);
        AccountUi.Title("login-title").Named("TitleText").In(screen);

        var form = new FormColumn { name = "Form", stackAlign = VerticalAlign.Middle }.Stretch(Margin, 84, Margin, 64).In(screen);
        AccountUi.Height(new CrestView { name = "Crest" }, 96).In(form);
        AccountUi.Gap(4).In(form);
        AccountUi.Text("login-email", Theme.caption, bold: true, color: Theme.textMuted, height: 20).Named("EmailCaption").In(form);
        var email = AccountUi.Field("email-hint", KeyboardType.EmailAddress, "emailText").In(form);
        AccountUi.Gap(2).In(form);
        AccountUi.Text("login-password", Theme.caption, bold: true, color: Theme.textMuted, height: 20).Named("PasswordCaption").In(form);
        // Null passes no hint key, unlike the e-mail field above. The password keyboard type is
        // what sets this field apart from an ordinary text field.
        var password = AccountUi.Field(null, KeyboardType.Password, "passwordText").In(form);
        AccountUi.Gap(6).In(form);
        AccountUi.Action("login-submit", ButtonStyle.Primary, "LoginButton", screen.OnClickLogin).In(form);
        AccountUi.Action("login-forgot-password", ButtonStyle.Ghost, "ForgotPasswordButton", screen.OnClickForgotPassword, 40).In(form);
        AccountUi.Divider("login-or").Named("OrDivider").In(form);
        var facebook = AccountUi.Action("login-facebook", ButtonStyle.Secondary, "FacebookButton", screen.OnClickLoginWithFacebook).In(form);
        ProviderBadge.On(facebook, "f", _facebookBlue, Theme.text);
        var google = AccountUi.Action("login-google", ButtonStyle.Secondary, "GoogleButton", screen.OnClickLoginWithGoogle).In(form);
        ProviderBadge.On(google, "G", Theme.text, _googleBlue);
        var apple = AccountUi.Action("login-apple", ButtonStyle.Secondary, "AppleButton", screen.OnClickLoginWithApple).In(form);
        ProviderBadge.On(apple, "A", Theme.text, Theme.background);

        // Enter in either field sends the form.
        email.onSubmit += _ => screen.OnClickLogin();
        password.onSubmit += _ => screen.OnClickLogin();
        // The screen gets the input fields themselves, so it can read what is typed at the moment
        // of sending. The submit handlers above ignore their argument for the same reason: button
        // and Enter take one path.
        screen.emailText = email;
        screen.passwordText = password;
        screen.AppleButton = apple;
        screen.busyIndicator = AccountUi.Busy(Anchor.Bottom, 0, -40).In(screen);
        return screen;
    }

    /// <summary>
    /// Builds a form with one field. The button and Enter in the field both lead to OnClickSend,
    /// and this template sets no busy indicator on the screen.
    /// </summary>
    public static ForgotPasswordScreen CreateForgotPassword()
    {
        var screen = new ForgotPasswordScreen { screenType = ScreenType.ForgotPassword }.Stretch();
        AccountUi.BackButton(screen.OnClickBack).In(screen);
        AccountUi.Title("lost-pw-title").Named("TitleText").In(screen);

        var form = new FormColumn { name = "Form", stackAlign = VerticalAlign.Middle }.Stretch(Margin, 84, Margin, 120).In(screen);
        AccountUi.Height(new MailIcon { name = "MailIcon" }, 120).In(form);
        AccountUi.Text("lost-pw-text1", Theme.body, color: Theme.textMuted, align: TextAlign.Center, wrap: true).Named("InfoText").In(form);
        AccountUi.Gap(8).In(form);
        AccountUi.Text("lost-pw-email", Theme.caption, bold: true, color: Theme.textMuted, height: 20).Named("EmailCaption").In(form);
        var email = AccountUi.Field("email-hint", KeyboardType.EmailAddress, "emailText").In(form);
        AccountUi.Gap(6).In(form);
        AccountUi.Action("lost-pw-send", ButtonStyle.Primary, "SendButton", screen.OnClickSend).In(form);

        email.onSubmit += _ => screen.OnClickSend();
        screen.emailText = email;
        return screen;
    }

    /// <summary>
    /// Builds the title, an empty list and the footer button. No row is added here: the screen gets
    /// the list as the parent and the row factory to fill it with.
    /// </summary>
    public static AccountsScreen CreateAccounts()
    {
        var screen = new AccountsScreen { screenType = ScreenType.Accounts }.Stretch();
        AccountUi.Text("accounts-title", Theme.headline, bold: true, align: TextAlign.Center).Row(28, 44, Margin, Margin).Named("TitleText").In(screen);
        AccountUi.Text("accounts-text", Theme.body, color: Theme.textMuted, align: TextAlign.Center).Row(76, 26, Margin, Margin).Named("InfoText").In(screen);

        // The frame caps the list's width at 480 and the list fills the frame. On a narrow screen
        // the side inset of 16 plus the list's padding of 8 gives 24, the same as Margin, so rows
        // line up with the title and footer.
        var list = new ScrollList { name = "accountEntriesParent", spacing = Theme.spacing, padding = 8 }.In(new FormColumnFrame(480).Stretch(16, 120, 16, 116).In(screen));
        list.Stretch();
        screen.accountEntriesParent = list;
        // The method itself is stored, so every invocation yields a separate row with its own
        // labels and button bindings.
        screen.accountEntryTemplate = CreateAccountEntry;

        var footer = new FormColumn { name = "Footer", stackAlign = VerticalAlign.Bottom };
        footer.anchorMin = new Vector2(0, 1);
        footer.anchorMax = new Vector2(1, 1);
        footer.offsetMin = new Vector2(Margin, -100);
        footer.offsetMax = new Vector2(-Margin, -36);
        footer.In(screen);
        AccountUi.Action("accounts-different", ButtonStyle.Secondary, "DifferentAccountButton", screen.OnClickDifferentAccount).In(footer);

        screen.busyIndicator = AccountUi.Busy(Anchor.Bottom, 0, -104).In(screen);
        return screen;
    }

    /// <summary>One row of the accounts list, 96 pixels high.</summary>
    public static AccountEntry CreateAccountEntry()
    {
        var row = AccountUi.Height(new AccountEntry(), 96);
        // A radius of 26 on a square of 52 makes the panel a circle. It ends at 16 + 52 = 68, and
        // the texts start at 84, leaving a gap of 16.
        var disc = new Panel(Theme.primary) { name = "InitialDisc", radius = 26 }.Place(Anchor.Left, 16, 0, 52, 52).In(row);
        // The insets of -1 at the top and 1 at the bottom move the letter up by one pixel without
        // changing the height of its box.
        var initial = new Label("", Theme.title, bold: true) { name = "InitialText", align = TextAlign.Center, color = Theme.text }.Stretch(0, -1, 0, 1).In(disc);
        // Keeps the disc from being a pointer target, since it is only decoration.
        disc.raycastTarget = false;

        // The three text lines share one left and right edge: 84 clears the disc, and 136 clears
        // the buttons, which take 16 + 108 = 124 from the right. Their heights run 14 to 38, 40 to
        // 60 and 62 to 82, which leaves 14 free below in a row of 96. A change to one line has to
        // keep that stack.
        var username = new Label("", Theme.label, bold: true) { name = "usernameText" };
        username.anchorMax = new Vector2(1, 0);
        username.offsetMin = new Vector2(84, 14);
        username.offsetMax = new Vector2(-136, 38);
        row.Add(username);

        var email = new Label("", Theme.caption) { name = "emailText", color = Theme.textMuted };
        email.anchorMax = new Vector2(1, 0);
        email.offsetMin = new Vector2(84, 40);
        email.offsetMax = new Vector2(-136, 60);
        row.Add(email);

        var level = new LevelTag { name = "LevelTag" };
        level.anchorMax = new Vector2(1, 0);
        level.offsetMin = new Vector2(84, 62);
        level.offsetMax = new Vector2(-136, 82);
        row.Add(level);

        var play = new UIButton("", ButtonStyle.Primary) { name = "PlayButton", radius = Theme.radiusSmall }.Place(Anchor.Right, -16, -18, 108, 40).In(row);
        play.label.fontSize = Theme.body;
        play.label.AddComponent(new Modules.Localization.LocalizedText("accounts-play"));
        play.onClick += row.OnClickLogin;
        var remove = new UIButton("", ButtonStyle.Ghost) { name = "RemoveButton", radius = Theme.radiusSmall }.Place(Anchor.Right, -16, 24, 108, 30).In(row);
        remove.label.fontSize = Theme.caption;
        remove.label.AddComponent(new Modules.Localization.LocalizedText("accounts-remove"));
        remove.onClick += row.OnClickDisconnect;

        // The labels were created empty; the row writes the account's data through these fields.
        // For the level it gets only the number label inside the tag, not the tag.
        row.initialDisc = disc;
        row.initialText = initial;
        row.usernameText = username;
        row.emailText = email;
        row.levelText = level.number;
        return row;
    }

    /// <summary>Holds one child at full height and at most a given width, centred.</summary>
    private sealed class FormColumnFrame(float maxWidth) : Widget
    {
        /// <summary>
        /// Narrows the frame's own rectangle after layout and leaves it alone when it is at most
        /// maxWidth. On a screen 800 wide the frame gets 768 from x = 16; it becomes 480 wide at 16
        /// + (768 - 480) / 2 = 160, so 160 stays free on both sides.
        /// </summary>
        protected override void OnLayout()
        {
            var r = rect;
            if (r.Width > maxWidth)
            {
                rect = new Rectangle(r.X + (r.Width - maxWidth) / 2, r.Y, maxWidth, r.Height);
            }
        }
    }

    /// <summary>A row holding a short rule of a fixed width in its middle.</summary>
    private sealed class CenteredRule : Widget
    {
        private readonly float _width;

        /// <summary>
        /// Sets the row's height to 4 itself, so whoever adds it to a column gives only the width
        /// of the rule.
        /// </summary>
        public CenteredRule(float width)
        {
            _width = width;
            AccountUi.Height(this, 4);
        }

        protected override void LayoutChildren()
        {
            foreach (var child in children)
            {
                // In a row 400 wide starting at x = 24, a rule of 56 lands at 24 + 172 = 196.
                // Several children would get the same rectangle and cover each other, so the row
                // is meant for one.
                child.LayoutAt(new Rectangle(rect.X + (rect.Width - _width) / 2, rect.Y, _width, rect.Height));
            }
        }
    }
}
