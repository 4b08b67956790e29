namespace Modules;

/// <summary>
/// Tracking authorisation as the start-up sequence queries it. This client runs as the Android
/// one, where tracking is always authorised and no prompt exists.
/// </summary>
public static class AppTrackingTransparency
{
    public enum AuthorizationStatus
    {
        NotDetermined = 0,
        Restricted = 1,
        Denied = 2,
        Authorized = 3,
        NotAvailable = -1,
    }

    public static AuthorizationStatus authorizationStatus => AuthorizationStatus.Authorized;

    /// <summary>Shows nothing and reports at once.</summary>
    public static void ShowDialogWithResult(Action? dialogDone) => dialogDone?.Invoke();
}
