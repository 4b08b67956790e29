namespace BriskWrapper.Platform.Sdk.SignIn;

/// <summary>A signed-in Google account: ids, profile, the ID token and the server auth code (each only when asked for).</summary>
public sealed record GoogleUser(string userId, string? email, string displayName, string givenName, string familyName,
    string imageUrl, string? idToken, string? authCode);
