namespace BriskWrapper.Platform.Sdk.SignIn;

/// <summary>How a Facebook login ended: a token (which may be missing), a cancel, or an error text.</summary>
public sealed record FacebookLoginResult(FacebookAccessToken? accessToken, bool cancelled, string? error);
