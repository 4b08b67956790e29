using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;

namespace BriskWrapperCore;

/// <summary>
/// The first screen of a device without stored accounts: play as a guest, sign in with the
/// platform's account (Google here), or go to the login screen.
/// </summary>
public class WelcomeScreen : AccountScreen
{
    /// <summary>Container of the Android sign-in button (Google); set by the template.</summary>
    public Widget? androidRegisterButton;

    /// <summary>Container of the iOS sign-in button; set by the template, hidden on this platform.</summary>
    public Widget? iOSRegisterButton;

    /// <summary>A sign-in started from this screen is running.</summary>
    public bool loggingIn;

    protected override bool busy => loggingIn;

    protected override bool drawsCentreCircle => true;

    protected override void Start()
    {
        base.Start();
        if (androidRegisterButton is not null)
        {
            androidRegisterButton.visible = true;
        }
        if (iOSRegisterButton is not null)
        {
            iOSRegisterButton.visible = false;
        }
        Login.Initialize();
    }

    protected override void OnShown()
    {
        loggingIn = false;
        base.OnShown();
    }

    public void OnClickLogin()
    {
        if (!loggingIn)
        {
            ScreenManager.ReplaceScreen(ScreenType.Login);
        }
    }

    public void OnClickPlayAsGuest()
    {
        if (loggingIn)
        {
            return;
        }
        loggingIn = true;
        Login.LoginWithAnonymousAccount(HandleAnonymousLoginError);
    }

    public void OnClickPlatformSignIn()
    {
        if (loggingIn)
        {
            return;
        }
        loggingIn = true;
        Login.LoginWithGoogle(HandleNativeLoginError);
    }

    public void HandleAnonymousLoginError(string? error)
    {
        loggingIn = false;
        if (!string.IsNullOrEmpty(error))
        {
            _ = AccountDialogs.Tell(error);
        }
    }

    public void HandleNativeLoginError(string? error)
    {
        Log.Error("Google/Apple login failed: " + error);
        loggingIn = false;
    }
}
