namespace BriskWrapper.Platform.Sdk.Messaging;

/// <summary>A push message that reached this installation.</summary>
public sealed class MessageReceivedEventArgs(FirebaseMessage message) : EventArgs
{
    public FirebaseMessage message { get; } = message;
}
