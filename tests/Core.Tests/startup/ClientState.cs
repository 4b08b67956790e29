using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.Platform.Sdk.Firebase;
using BriskWrapper.Platform.Sdk.Messaging;
using BriskWrapper.Platform.Sdk.Store;
using BriskWrapperCore;
using Modules;

namespace BriskWrapper.Tests.Startup;

/// <summary>What a run of the client keeps in the process, for the window and end-to-end tests that start the client more than once.</summary>
internal static class ClientState
{
    /// <summary>Forgets it all, so the next start is a new run on a new device.</summary>
    public static void Reset()
    {
        Consent.Forget();
        SharedPreferences.Reset();
        PushNotificationsService.Forget();
        FirebaseService.Forget();
        FirebaseApp.Reset();
        FirebaseMessaging.Reset();
        AppsFlyer.instance.Reset();
        AttributionSdk.Reset();
        StorePurchasing.Reset();
    }
}
