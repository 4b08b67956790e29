using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;

namespace BriskWrapperCore;

/// <summary>Sign-in with e-mail and password, Facebook or Google; the way to the lost-password screen.</summary>
public class LoginScreen : AccountScreen
{
    /// <summary>The e-mail field; set by the template.</summary>
    public TextInput? emailText;

    /// <summary>The password field (masked); set by the template.</summary>
    public TextInput? passwordText;

    /// <summary>The Apple sign-in button; set by the template, hidden on this platform.</summary>
#pragma warning disable IDE1006 // the template names this button so
    public Widget? AppleButton;
#pragma warning restore IDE1006

    /// <summary>A sign-in started from this screen is running.</summary>
    public bool loggingIn;

    protected override bool busy => loggingIn;

    protected override void Start()
    {
        base.Start();
        Login.Initialize();
        if (AppleButton is not null)
        {
            AppleButton.visible = false;
        }
    }

    protected override void OnShown()
    {
        loggingIn = false;
        base.OnShown();
    }

    public override void BackButtonClick() => OnClickBack();

    public void OnClickLogin()
    {
        if (loggingIn)
        {
            return;
        }
        loggingIn = true;
        Login.LoginWithPassword(emailText?.text, passwordText?.text, HandleLoginError);
    }

    public void OnClickLoginWithFacebook()
    {
        if (loggingIn)
        {
            return;
        }
        loggingIn = true;
        Login.LoginWithFacebook(HandleLoginError);
    }

    public void OnClickLoginWithGoogle()
    {
        if (loggingIn)
        {
            return;
        }
        loggingIn = true;
        Login.LoginWithGoogle(HandleLoginError);
    }

    /// <summary>Apple sign-in exists only on iOS.</summary>
    public void OnClickLoginWithApple()
    {
    }

    public void OnClickForgotPassword()
    {
        if (!loggingIn)
        {
            ScreenManager.ReplaceScreen(ScreenType.ForgotPassword);
        }
    }

    public void OnClickBack()
    {
        if (loggingIn)
        {
            return;
        }
        if (Accounts.count < 1)
        {
            Log.Info("[LOGIN SCREEN] - Accounts not found, going to welcome screen.");
            ScreenManager.ReplaceScreen(ScreenType.Welcome);
        }
        else
        {
            Log.Info("[LOGIN SCREEN] - Accounts found, going to accounts screen.");
            ScreenManager.ReplaceScreen(ScreenType.Accounts);
        }
    }

    public void HandleLoginError(string? error)
    {
        loggingIn = false;
        if (!string.IsNullOrEmpty(error))
        {
            _ = AccountDialogs.Tell(error);
        }
    }
}
