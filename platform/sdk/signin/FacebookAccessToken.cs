namespace BriskWrapper.Platform.Sdk.SignIn;

/// <summary>A Facebook access token: whose it is, the token text and when it expires.</summary>
public sealed record FacebookAccessToken(string userId, string tokenString, DateTimeOffset expirationTime, IReadOnlyList<string> permissions);
