namespace Modules.GraphQL;

/// <summary>A JSON request failed for the last time: <paramref name="payload"/> is null for a GET; <paramref name="uri"/> is the text the caller passed.</summary>
public delegate void RequestFailedEventHandler(object? payload, string uri, Exception exception);
