namespace BriskWrapper.Platform.Sdk.Messaging;

/// <summary>A push message as the simulated messaging hands it to the app.</summary>
public sealed class FirebaseMessage
{
    /// <summary>The message's id, unique per delivered copy.</summary>
    public required string messageId { get; init; }

    /// <summary>The sender that sent the message.</summary>
    public string from { get; init; } = "";

    /// <summary>Title and text; null for a data-only message.</summary>
    public FirebaseNotification? notification { get; init; }

    /// <summary>The key-value data of the message.</summary>
    public IReadOnlyDictionary<string, string> data { get; init; } = new Dictionary<string, string>();

    public override string ToString() => "message " + messageId + " from " + from;
}
