using System.Text.Json.Nodes;

namespace Modules.GraphQL;

/// <summary>One message from the subscription socket.</summary>
public sealed class SocketResult
{
    public string? id;
    public string? type;
    public JsonNode? payload;
}
