namespace BriskWrapper.Platform.Sdk.SignIn;

/// <summary>What a Google sign-in asks for.</summary>
public sealed class GoogleSignInConfiguration
{
    public bool useGameSignIn;
    public bool requestAuthCode;
    public bool requestEmail;
    public bool requestIdToken;

    /// <summary>The OAuth web client id of the game's backend: the audience of the ID token.</summary>
    public string webClientId = "";
}
