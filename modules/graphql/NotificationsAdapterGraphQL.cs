using BriskWrapper.Platform;
using Modules.GraphQL;

namespace Modules;

/// <summary>
/// Reports push tokens and opened notifications to the GraphQL backend for the game's user.
/// May be called from the messaging SDK's thread; the outcome is logged on the main thread.
/// </summary>
public sealed class NotificationsAdapterGraphQL : INotificationsAdapter
{
    public NotificationsAdapterGraphQL(GraphQLClient client)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
    }

    /// <summary>The game's user id; nothing is sent while it is negative.</summary>
    public int userId { get; set; } = -1;

    public GraphQLClient client { get; }

    public void RegisterFCMToken(string token)
    {
        if (userId < 0)
        {
            Log.Error($"User ID : {userId} . FCM Notification Token not registered.");
            return;
        }
        Send("pushNotificationSetToken", "device_token", token, "Notfication Token registry result : {0}");
    }

    public void TrackFCMNotification(string notification)
    {
        if (userId < 0)
        {
            Log.Error($"User ID : {userId} . FCM Notification {notification} not tracked.");
            return;
        }
        Send("pushNotificationTracking", "notificationData", notification, "Notfication tracking result : {0}");
    }

    private void Send(string field, string argument, string value, string resultLine)
    {
        var mutation = new QuerySection(field, ["result"], [new("id_user", userId), new(argument, value)]);
        client.CreateRequest(mutation, RequestType.mutation).Execute<bool>(field).ContinueOnMain(done =>
        {
            if (done.IsCompletedSuccessfully)
            {
                Log.Info(string.Format(resultLine, done.Result));
            }
            else
            {
                Log.Error($"GraphQL {field} failed: {done.Exception?.GetBaseException().Message}");
            }
        });
    }
}
