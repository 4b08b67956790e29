namespace BriskWrapper.Site.Data;

/// <summary>A queued push message as the poll hands it out.</summary>
public sealed record PushMessage(string messageId, string title, string body, IReadOnlyDictionary<string, string> data);
