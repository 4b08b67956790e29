namespace BriskWrapper.Platform.Sdk.SignIn;

/// <summary>A Google sign-in that failed (a cancelled one ends as a cancelled task instead).</summary>
public sealed class GoogleSignInException(string message) : Exception(message);
