using BriskWrapper.Platform;

namespace Modules;

/// <summary>Deployment values of the Google sign-in (settings record "GoogleSignInSettings").</summary>
public sealed class GoogleSignInSettings : SettingsRecord<GoogleSignInSettings>
{
    /// <summary>The OAuth web client id of the game's backend.</summary>
    public string webClientId = "";
}
