using BriskWrapper.Platform.Sdk.SignIn;

namespace Modules;

/// <summary>The end of a Google sign-in: the user on success, the failure, or cancelled by the user.</summary>
public delegate void SignInEventHandler(bool success, GoogleUser? user, Exception? exception, bool canceled);
