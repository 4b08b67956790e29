using BriskWrapper.Platform;
using Modules;
using BriskWrapper.Platform.Sdk.Messaging;

namespace BriskWrapperCore;

/// <summary>Reports the push service's tokens and messages to the site, once per run.</summary>
public static class PushToSite
{
    private static readonly Action<FirebaseMessage> _track = message => ServerApi.TrackFCMNotification(message.messageId);
    private static readonly Action<string> _register = ServerApi.RegisterFCMToken;

    /// <summary>Adds the site's two reports to the run's push service's events; adding them again does nothing. They end with the run.</summary>
    public static void Connect()
    {
        var service = PushNotificationsService.instance;
        var run = ClientRun.current;
        var connected = run.Get(() => new Connection());
        if (ReferenceEquals(connected.service, service))
        {
            return;
        }
        connected.Dispose();
        connected.service = service;
        service.messageReceived += _track;
        service.tokenReceived += _register;
    }

    private sealed class Connection : IDisposable
    {
        public PushNotificationsService? service;

        public void Dispose()
        {
            if (service is not null)
            {
                service.messageReceived -= _track;
                service.tokenReceived -= _register;
                service = null;
            }
        }
    }
}
