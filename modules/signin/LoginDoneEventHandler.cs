namespace Modules;

/// <summary>The end of a Facebook login: success, or cancelled by the user, or failed with the SDK's error text.</summary>
public delegate void LoginDoneEventHandler(bool success, bool cancelled, string? error);
