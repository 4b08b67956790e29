using System.Text.Json;
using System.Text.Json.Serialization;

namespace Modules.GraphQL;

/// <summary>
/// The JSON options of the GraphQL model: public fields, names as written, every type described
/// by a generated context (no reflection over members, which the trimmed build does not keep).
/// </summary>
internal static class GraphQLJson
{
    public static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        TypeInfoResolver = GraphQLJsonContext.Default,
    };

    /// <summary>For JSON quoted in messages: characters kept as they are rather than escaped for HTML.</summary>
    public static readonly JsonSerializerOptions readable = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = GraphQLJsonContext.Default,
    };

    public static readonly JsonSerializerOptions indented = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        TypeInfoResolver = GraphQLJsonContext.Default,
    };
}
