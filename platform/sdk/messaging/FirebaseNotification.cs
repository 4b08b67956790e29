namespace BriskWrapper.Platform.Sdk.Messaging;

/// <summary>The visible part of a push message: its title and text.</summary>
public sealed class FirebaseNotification
{
    public string? title { get; init; }

    public string? body { get; init; }
}
