namespace BriskWrapperCore;

/// <summary>The full-screen native screens; each is built from the template of its enumerator's name.</summary>
public enum ScreenType
{
    Splash = 0,
    Welcome = 1,

    /// <summary>Declared only: the consent panel is part of the splash screen.</summary>
    Consent = 2,
    Accounts = 3,
    Login = 4,
    ForgotPassword = 5,
    Settings = 6,
    Game = 7,
}
