using Modules;
using BriskWrapper.Platform.Sdk.Messaging;

namespace BriskWrapperCore;

/// <summary>Reports the push service's tokens and messages to the site, once per run.</summary>
public static class PushToSite
{
    private static readonly Action<FirebaseMessage> _track = message => ServerApi.TrackFCMNotification(message.messageId);
    private static readonly Action<string> _register = ServerApi.RegisterFCMToken;
    private static PushNotificationsService? _connected;

    /// <summary>Adds the site's two reports to the push service's events; adding them again does nothing.</summary>
    public static void Connect()
    {
        var service = PushNotificationsService.instance;
        if (ReferenceEquals(_connected, service))
        {
            return;
        }
        _connected = service;
        service.messageReceived += _track;
        service.tokenReceived += _register;
    }
}
