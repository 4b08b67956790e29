/*
 * Checks how QuerySection turns sections and argument values into GraphQL text. Tables of inputs
 * feed the theories, which compare the exact text and then hand it to GraphQLParser, an
 * independent reader, so that an expected string that is itself invalid would be noticed. Other
 * tests cover values that must be refused with an ArgumentException and the selection of fields
 * from a type. Where formatting could depend on the culture, a test switches the current culture
 * and restores it in a finally block.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using GraphQLParser;
using GraphQLParser.AST;
using Modules.GraphQL;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class QuerySectionTests
{
    /// <summary>
    /// Gives the section one child, because a section without children renders as its bare name and
    /// would hide the arguments.
    /// </summary>
    private static QuerySection Field(string name, params (string key, object? value)[] arguments) =>
        new(name, ["x"], arguments.Select(a => new KeyValuePair<string, object?>(a.key, a.value)));

    /// <summary>
    /// Spaces are compared exactly, so the doubled ones belong to the expected text. A null
    /// argument is left out, but the separator before it stays: a = 1 and b = null give "(a: 1, )",
    /// which is valid because GraphQL ignores commas. With nothing but null arguments the
    /// parentheses go too. The text "True" keeps its quotes and capital, while the boolean becomes
    /// a bare true.
    /// </summary>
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
        // German writes 1.5 as 1,5, so a number formatted by the current culture would fail the
        // comparison.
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
        // A plain string serves as a root without children, so no inner braces follow it.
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
        // The parser has undone the escapes here, so equality shows that the escaping loses
        // nothing, control characters included.
        value.Value.ToString().ShouldBe(text);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void ValuesWithoutALiteralAreRefused(double value)
    {
        // GraphQL has no literal for these numbers; a bare NaN would be read as an enum value.
        Should.Throw<ArgumentException>(() => QuerySection.GetValueAsString(value));
    }

    [Fact]
    public void CombinedFlagsAreRefused()
    {
        // Read and Delete together have no name of their own and print as "Read, Delete", which
        // would be two values inside a list. FileShare.ReadWrite would not do here, since that
        // combination has a name.
        Should.Throw<ArgumentException>(() => QuerySection.GetValueAsString(FileShare.Read | FileShare.Delete));
    }

    public sealed record Player(string name, int age);

    public sealed class Empty;

    /// <summary>
    /// Its getter fails while the value is being read; the test expects that to surface as an
    /// ArgumentException, not as the getter's own exception.
    /// </summary>
    public sealed class Throwing
    {
        public int value => throw new InvalidOperationException("not loaded");
    }

    private static readonly DateTime _kickoff = new(2026, 12, 24, 19, 30, 5, DateTimeKind.Utc);

    /// <summary>
    /// Pairs each value with its exact GraphQL text. A null member inside an object is written as
    /// null, unlike a null argument of a section, which is dropped. Members follow the order in
    /// which the source lists them, so the SortedList gives a before b although b was added first.
    /// TimeSpan(1, 2, 3, 4, 500) is 1 day, 2 hours, 3 minutes and 4.5 seconds, hence P1DT2H3M4.5S.
    /// </summary>
    public static TheoryData<object, string> valuesWithAGraphQLForm => new()
    {
        // Input objects: member names as given, texts escaped inside them.
        { new Dictionary<string, object?> { ["name"] = "Müller \"Mo\" / 1", ["age"] = 3, ["note"] = null }, "{name: \"Müller \\\"Mo\\\" \\/ 1\", age: 3, note: null}" },
        { InputObject.From(new { name = "a", tags = new[] { "x", "y" } }), "{name: \"a\", tags: [\"x\", \"y\"]}" },
        { InputObject.From(new Player("b", 4)), "{name: \"b\", age: 4}" },
        { new SortedList<string, int> { ["b"] = 2, ["a"] = 1 }, "{a: 1, b: 2}" },
        { new List<KeyValuePair<string, object?>> { new("p", InputObject.From(new Player("c", 5))) }, "{p: {name: \"c\", age: 5}}" },
        { InputObject.From(new Score { home = 2, team = "x" }), "{home: 2, away: 0, team: \"x\"}" },
        { new[] { new Dictionary<string, int> { ["n"] = 1 } }, "[{n: 1}]" },
        // JSON values keep their own kind: texts stay texts.
        { new JsonArray("a", "b"), "[\"a\", \"b\"]" },
        { JsonNode.Parse("""{"k":"v","n":1.5,"b":true,"z":null,"l":[1]}""")!, "{k: \"v\", n: 1.5, b: true, z: null, l: [1]}" },
        { JsonDocument.Parse("""{"k":["v"]}""").RootElement, "{k: [\"v\"]}" },
        // Identifiers, addresses, versions, dates and durations are texts, dates in ISO 8601 whatever the culture.
        { Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"), "\"0f8fad5b-d9cb-469f-a165-70867728950e\"" },
        { _kickoff, "\"2026-12-24T19:30:05.0000000Z\"" },
        { new DateTimeOffset(2026, 12, 24, 19, 30, 5, TimeSpan.FromHours(1)), "\"2026-12-24T19:30:05.0000000+01:00\"" },
        { new DateOnly(2026, 1, 2), "\"2026-01-02\"" },
        { new TimeSpan(1, 2, 3, 4, 500), "\"P1DT2H3M4.5S\"" },
        { new Uri("https://example.test/a%20b?q=1&r=\"x\""), "\"https:\\/\\/example.test\\/a%20b?q=1&r=\\\"x\\\"\"" },
        { new Version(1, 2, 3), "\"1.2.3\"" },
        { (Half)1.5, "1.5" },
        { Int128.MaxValue, "170141183460469231731687303715884105727" },
    };

    [Theory]
    [MemberData(nameof(valuesWithAGraphQLForm))]
    public void ValuesRenderAsTheGraphQLValueAReferenceParserReads(object value, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        // This culture uses a calendar other than the Gregorian one, so a date formatted by the
        // current culture would show another year.
        CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
        try
        {
            QuerySection.GetValueAsString(value).ShouldBe(expected);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
        var parsed = Parser.Parse("query { " + Field("f", ("v", value)) + " }").Definitions.OfType<GraphQLOperationDefinition>().Single()
            .SelectionSet.Selections.OfType<GraphQLField>().Single().Arguments!.Single().Value;
        // Text without its quotes would still parse, but as an enum value, so a successful parse
        // alone proves too little. This looks at the outermost value only; members are covered by
        // the comparison above.
        parsed.ShouldNotBeOfType<GraphQLEnumValue>();
    }

    [Fact]
    public void TextMembersOfAnInputObjectReachTheServerUnchanged()
    {
        const string text = "line\nquote\" slash/ back\\ Müller";
        var query = "mutation { " + Field("setName", ("input", InputObject.From(new { id = 7, name = text }))) + " }";

        var input = (GraphQLObjectValue)Parser.Parse(query).Definitions.OfType<GraphQLOperationDefinition>().Single()
            .SelectionSet.Selections.OfType<GraphQLField>().Single().Arguments!.Single().Value;

        // The order is checked first, because the next assertion finds name by its index.
        input.Fields!.Select(f => f.Name.StringValue).ShouldBe(["id", "name"]);
        ((GraphQLStringValue)input.Fields![1].Value).Value.ToString().ShouldBe(text);
    }

    public static TheoryData<string, object> valuesWithoutAGraphQLForm
    {
        get
        {
            // The list has to exist before it can be added to itself, hence a getter with
            // statements. Rendering it must end in an exception that can be caught; endless
            // recursion would overflow the stack and end the test process.
            var cycle = new List<object>();
            cycle.Add(cycle);
            return new()
            {
                { "a delegate", new Action(() => { }) },
                { "a bare object", new object() },
                { "an object without public members", InputObject.From(new Empty()) },
                // An object of the caller's own type is read only through InputObject.From, which keeps its members in the trimmed build.
                { "a record not wrapped", new Player("d", 1) },
                { "an anonymous object not wrapped", new { a = 1 } },
                { "a wrapped delegate", InputObject.From(new Action(() => { })) },
                { "a task", Task.CompletedTask },
                { "a type", typeof(string) },
                { "a dictionary with number keys", new Dictionary<int, string> { [1] = "a" } },
                { "a member name that is not a GraphQL name", new Dictionary<string, int> { ["a: 1) { x } y ("] = 1 } },
                { "a member name that is not ASCII", new Dictionary<string, int> { ["prénom"] = 1 } },
                { "NaN inside an object", InputObject.From(new { score = double.NaN }) },
                { "a list that contains itself", cycle },
                { "a property that throws", InputObject.From(new Throwing()) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(valuesWithoutAGraphQLForm))]
    public void ValuesWithoutAGraphQLFormAreRefused(string kind, object value)
    {
        // The row's first value only labels the case: it is the message shown when nothing is
        // thrown.
        Should.Throw<ArgumentException>(() => QuerySection.GetValueAsString(value), kind);
    }

    /// <summary>
    /// Mixes public instance fields with a static field, a private field and a method, so that the
    /// tests show which are picked: home, away and team. Left unset, away renders as 0.
    /// </summary>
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
