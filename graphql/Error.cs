using System.Text.Json;
using BriskWrapper.Platform;

namespace Modules.GraphQL;

/// <summary>One GraphQL error of an answer.</summary>
public sealed class Error
{
    public string? message;
    public List<Trace>? trace;
    public string? debugMessage;
    public Extensions? extensions;

    /// <summary>The error written back as indented JSON, absent members left out.</summary>
    public override string ToString() => JsonSerializer.Serialize(this, GraphQLJson.indented.TypeInfo<Error>());
}
