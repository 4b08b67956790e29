namespace Modules.GraphQL;

/// <summary>Attempt <paramref name="attempt"/> (from 0) of a JSON request failed and another one follows.</summary>
public delegate void RequestRetriedEventHandler(object? payload, string uri, int attempt, Exception exception);
