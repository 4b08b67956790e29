namespace Modules;

/// <summary>A reporter of push tokens and opened notifications to a backend.</summary>
public interface INotificationsAdapter
{
    void RegisterFCMToken(string token);

    void TrackFCMNotification(string notification);
}
