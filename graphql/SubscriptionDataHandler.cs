namespace Modules.GraphQL;

/// <summary>
/// Receives one data message of a subscription: <paramref name="payload"/> is the UTF-8 JSON text
/// of the message's "payload" member (empty when the message has none), where it lies in the
/// socket's receive batch. It is valid only during the call: read it with a
/// <see cref="System.Text.Json.Utf8JsonReader"/>, or copy what must outlive the call (for example
/// <see cref="System.Text.Json.JsonElement.Parse(ReadOnlySpan{byte}, System.Text.Json.JsonDocumentOptions)"/>).
/// The call runs on the socket's dispatcher (one call at a time, in arrival order), so a slow one
/// holds up every subscription on the socket.
/// </summary>
public delegate void SubscriptionDataHandler(ReadOnlySpan<byte> payload);
