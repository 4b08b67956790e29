using System.Globalization;
using System.Text.Json.Nodes;
using GraphQLParser;
using GraphQLParser.AST;
using Shouldly;

namespace BriskWrapper.Tests.Adapters;

/// <summary>
/// A mutation as the server received it, read back by a GraphQL parser from the POSTed
/// {"query": ...} body: its one field, the arguments (integers as int, strings unescaped, in
/// order) and the selected fields.
/// </summary>
internal sealed record SentMutation(string field, (string name, object value)[] arguments, string[] selection)
{
    public static SentMutation Read(string body)
    {
        var query = JsonNode.Parse(body)!["query"]!.GetValue<string>();
        var operation = Parser.Parse(query).Definitions.OfType<GraphQLOperationDefinition>().Single();
        operation.Operation.ShouldBe(OperationType.Mutation);
        var field = operation.SelectionSet.Selections.OfType<GraphQLField>().Single();
        var arguments = (field.Arguments?.Items ?? []).Select(a => (a.Name.StringValue, Value(a.Value))).ToArray();
        var selection = field.SelectionSet!.Selections.OfType<GraphQLField>().Select(f => f.Name.StringValue).ToArray();
        return new SentMutation(field.Name.StringValue, arguments, selection);
    }

    private static object Value(GraphQLValue value) => value switch
    {
        GraphQLIntValue number => int.Parse(number.Value.Span, CultureInfo.InvariantCulture),
        GraphQLStringValue text => text.Value.ToString(),
        _ => throw new ShouldAssertException("Unexpected argument kind " + value.Kind),
    };
}
