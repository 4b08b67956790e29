using System.Globalization;
using GraphQLParser;
using GraphQLParser.AST;
using Modules.GraphQL;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class QuerySectionTests
{
    private static QuerySection Field(string name, params (string key, object? value)[] arguments) =>
        new(name, ["x"], arguments.Select(a => new KeyValuePair<string, object?>(a.key, a.value)));

    public static TheoryData<QuerySection, string> renderings => new()
    {
        { new QuerySection("leaf", null, [new("a", 1)]), "leaf" },
        { new QuerySection("leaf", [], [new("a", 1)]), "leaf" },
        { Field("f"), "f  { x  }" },
        { Field("f", ("a", 1), ("b", null)), "f (a: 1, ) { x  }" },
        { Field("f", ("a", null), ("b", 2)), "f (b: 2) { x  }" },
        { Field("f", ("a", null), ("b", null)), "f  { x  }" },
        { Field("f", ("s", "q\"/\\\nz")), "f (s: \"q\\\"\\/\\\\\\nz\") { x  }" },
        { Field("f", ("b", true), ("t", "True"), ("n", false)), "f (b: true, t: \"True\", n: false) { x  }" },
        { Field("f", ("d", 1.5), ("m", 2.25m), ("l", 9000000000L)), "f (d: 1.5, m: 2.25, l: 9000000000) { x  }" },
        { Field("f", ("e", RequestType.mutation), ("c", 'c'), ("l", new[] { 1, 2 })), "f (e: mutation, c: \"c\", l: [1, 2]) { x  }" },
        { new QuerySection("a", [new QuerySection("b", ["c", "d"]), "e"]), "a  { b  { c d  } e  }" },
    };

    [Theory]
    [MemberData(nameof(renderings))]
    public void RendersSectionsAsValidGraphQL(QuerySection section, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            section.ToString().ShouldBe(expected);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
        Parser.Parse("query { " + expected + " }").Definitions.Count.ShouldBe(1);
    }

    [Fact]
    public void RequestTextWrapsTheRootInItsOperationType()
    {
        var client = new GraphQLClient("http://127.0.0.1:1/graphql");
        var root = new QuerySection("pushNotificationTracking", ["result"], [new("id_user", 5)]);

        var query = client.CreateRequest(root, RequestType.mutation).query;

        query.ShouldBe("mutation { pushNotificationTracking (id_user: 5) { result  } }");
        var operation = Parser.Parse(query).Definitions.OfType<GraphQLOperationDefinition>().Single();
        operation.Operation.ShouldBe(OperationType.Mutation);
        client.CreateRequest("ping", RequestType.subscription).query.ShouldBe("subscription { ping }");
    }

    [Theory]
    [InlineData("q\"/\\\nz")]
    [InlineData("tab\there\rback\bfeed\f")]
    [InlineData("ctrl\u0001\u001fend")]
    [InlineData("non-ASCII: Müller 球")]
    public void TextArgumentsReachTheServerUnchanged(string text)
    {
        var query = "query { " + Field("f", ("s", text)) + " }";

        var field = Parser.Parse(query).Definitions.OfType<GraphQLOperationDefinition>().Single()
            .SelectionSet.Selections.OfType<GraphQLField>().Single();
        var value = (GraphQLStringValue)field.Arguments!.Single().Value;
        value.Value.ToString().ShouldBe(text);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void ValuesWithoutALiteralAreRefused(double value)
    {
        Should.Throw<ArgumentException>(() => QuerySection.GetValueAsString(value));
    }

    [Fact]
    public void CombinedFlagsAreRefused()
    {
        Should.Throw<ArgumentException>(() => QuerySection.GetValueAsString(FileShare.Read | FileShare.Delete));
    }

    public sealed class Score
    {
        public int home;
        public int away;
        public string? team;
        public static int ignoredStatic;
        private int _hidden = 1;
        public int Hidden() => _hidden;
    }

    [Fact]
    public void FromTypeSelectsEveryPublicFieldInDeclarationOrder()
    {
        QuerySection.FromType<Score>().Select(s => s.ToString()).ShouldBe(["home", "away", "team"]);
        new QuerySection("score", QuerySection.FromType<Score>()).ToString().ShouldBe("score  { home away team  }");
    }
}
