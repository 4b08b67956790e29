using System.Text.Json;
using System.Text.Json.Serialization;

namespace BriskWrapper.Tests;

/// <summary>Structural comparison of object graphs: every public field, shared and cyclic references included.</summary>
public static class Graphs
{
    private static readonly JsonSerializerOptions _options = new()
    {
        IncludeFields = true,
        ReferenceHandler = ReferenceHandler.Preserve,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static string Dump(object? graph) => JsonSerializer.Serialize(graph, graph?.GetType() ?? typeof(object), _options);
}
