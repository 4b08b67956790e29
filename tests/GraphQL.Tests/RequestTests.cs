/*
 * Runs GraphQLClient requests against in-process servers and checks both what was sent and what
 * the caller gets back. The recorded hits show the number of posts, their headers and bodies;
 * Events collects the client's retry and failure events; FrameHarness plays the main thread, on
 * which those events arrive in a later frame. Transfer failures make Execute return the default
 * value and raise events, while an unusable answer makes the task throw. The remaining tests cover
 * redirects, tokens, the synchronous path and variables.
 */
using System.Text.Json;
using GraphQLParser;
using GraphQLParser.AST;
using System.Text.Json.Nodes;
using BriskWrapper.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Modules.GraphQL;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class RequestTests
{
    /// <summary>
    /// The object under f has a single member, and Execute&lt;bool&gt;("f") returns that member's
    /// value.
    /// </summary>
    private const string TrueAnswer = """{"data":{"f":{"result":true}}}""";
    private static readonly QuerySection _root = new("f", ["result"], [new("id", 7)]);

    /// <summary>
    /// Stores the raising thread with each event, so that a test can tell whether it arrived on the
    /// main thread.
    /// </summary>
    private sealed class Events
    {
        public readonly List<(int retry, int thread)> retried = new();
        public readonly List<(Exception failure, int thread)> failed = new();

        public Events(GraphQLClient client)
        {
            client.requestRetried += (_, retry) => retried.Add((retry, Environment.CurrentManagedThreadId));
            client.requestFailed += (_, failure) => failed.Add((failure, Environment.CurrentManagedThreadId));
        }
    }

    /// <summary>
    /// The text is the part of the failure message to look for; null leaves the message unchecked
    /// and only the exception type counts.
    /// </summary>
    public static TheoryData<string, string?> failingEndpoints => new()
    {
        { "hang", "timed out" },
        { "abort", null },
        { "status", "Request did not succeed: InternalServerError Internal Server Error\nResponse: boom" },
    };

    [Theory]
    [MemberData(nameof(failingEndpoints))]
    public async Task FailedTransfersAreRetriedAtOnceThenReportedOnTheMainThread(string endpoint, string? message)
    {
        await using var server = await GraphQLTestServer.Start(app =>
        {
            // Never answers by itself: the wait ends when the client gives up and the connection
            // is aborted.
            app.MapPost("/hang", (HttpContext c) => Task.Delay(Timeout.Infinite, c.RequestAborted));
            app.MapPost("/abort", (HttpContext c) => c.Abort());
            app.MapPost("/status", GraphQLTestServer.Answer("boom", 500));
        });
        // The timeout applies to each attempt, so the hanging endpoint costs about three times 300
        // ms.
        var client = new GraphQLClient(server.Url(endpoint)) { requestAutoRetries = 2, requestTimeout = TimeSpan.FromMilliseconds(300) };
        var events = new Events(client);
        using var harness = new FrameHarness();
        var mainThread = Environment.CurrentManagedThreadId;
        var callerThread = 0;

        var result = harness.Run(async () =>
        {
            var answer = await client.CreateRequest(_root, RequestType.mutation).Execute<bool>("f");
            // Read after the await, so it shows which thread the caller continues on.
            callerThread = Environment.CurrentManagedThreadId;
            return answer;
        });
        // The result can arrive before the events do, so frames are run until the failure has been
        // delivered.
        harness.RunUntil(() => events.failed.Count == 1);

        result.ShouldBeFalse();
        callerThread.ShouldBe(mainThread);
        // One first attempt and two retries make three posts. Retries are numbered from 1, and the
        // last failed attempt raises requestFailed instead of another retry.
        server.hits.Count.ShouldBe(3);
        events.retried.ShouldBe([(1, mainThread), (2, mainThread)]);
        events.failed[0].thread.ShouldBe(mainThread);
        // A timeout is expected as an HttpRequestException too, not as a cancellation.
        var failure = events.failed[0].failure.ShouldBeOfType<HttpRequestException>();
        if (message is not null)
        {
            failure.Message.ShouldContain(message);
        }
    }

    [Fact]
    public async Task EventsWaitForTheNextFrame()
    {
        await using var server = await GraphQLTestServer.Start(app => app.MapPost("/abort", (HttpContext c) => c.Abort()));
        var client = new GraphQLClient(server.Url("abort")) { requestAutoRetries = 1 };
        var events = new Events(client);
        using var harness = new FrameHarness();
        Task<bool>? execution = null;
        // The harness only starts the execution; the await below happens outside it, so no frame
        // passes before the lists are checked. Both events must then arrive with a single Step.
        harness.OnMain(() => execution = client.CreateRequest(_root, RequestType.query).Execute<bool>("f"));

        (await execution!).ShouldBeFalse();

        events.retried.ShouldBeEmpty();
        events.failed.ShouldBeEmpty();
        harness.Step();
        events.retried.Select(e => e.retry).ShouldBe([1]);
        events.failed.Count.ShouldBe(1);
    }

    /// <summary>
    /// For these two statuses HttpClient's own redirect handling would change the POST into a GET
    /// without a body, and the query would be lost.
    /// </summary>
    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    public async Task RedirectIsPostedAgainWithTheSameBody(int status)
    {
        await using var server = await GraphQLTestServer.Start(app =>
        {
            app.MapPost("/moved", (HttpContext c) =>
            {
                c.Response.StatusCode = status;
                // A relative address, which has to be resolved against the one just posted to.
                c.Response.Headers.Location = "/graphql";
            });
            app.MapPost("/graphql", GraphQLTestServer.Answer(TrueAnswer));
        });
        var request = new GraphQLClient(server.Url("moved")).CreateRequest(_root, RequestType.mutation);

        (await request.Execute<bool>("f")).ShouldBeTrue();

        var hits = server.hits.ToArray();
        hits.Select(h => (h.method, h.path)).ShouldBe([("POST", "/moved"), ("POST", "/graphql")]);
        hits[1].body.ShouldBe(hits[0].body);
        hits[1].contentType.ShouldBe("application/json");
        // Both sides are written out by the same serializer, so differences in escaping or spacing
        // do not matter.
        JsonNode.Parse(hits[1].body)!.ToJsonString().ShouldBe(
            new JsonObject { ["query"] = "mutation { f (id: 7) { result  } }" }.ToJsonString());
    }

    [Fact]
    public async Task RedirectLoopStopsAfterTenHops()
    {
        await using var server = await GraphQLTestServer.Start(app => app.MapPost("/loop", (HttpContext c) =>
        {
            c.Response.StatusCode = 302;
            c.Response.Headers.Location = "/loop";
        }));
        var client = new GraphQLClient(server.Url("loop"));
        var events = new Events(client);
        using var harness = new FrameHarness();

        harness.Run(() => client.CreateRequest(_root, RequestType.query).Execute<bool>("f")).ShouldBeFalse();
        harness.RunUntil(() => events.failed.Count == 1);

        // The first post plus the ten redirects allowed make 11 hits. The retry count is left at
        // its default of 0, so the failed chain is not started again.
        server.hits.Count.ShouldBe(1 + HttpHandler.maxRedirects);
        events.failed[0].failure.Message.ShouldContain("stopped after 10 redirects");
    }

    [Fact]
    public async Task RedirectOutOfHttpIsATransferFailureAndNotFollowed()
    {
        await using var server = await GraphQLTestServer.Start(app => app.MapPost("/moved", (HttpContext c) =>
        {
            c.Response.StatusCode = 301;
            c.Response.Headers.Location = "file:///etc/passwd";
        }));
        var client = new GraphQLClient(server.Url("moved"));
        var events = new Events(client);
        using var harness = new FrameHarness();

        harness.Run(() => client.CreateRequest(_root, RequestType.query).Execute<bool>("f")).ShouldBeFalse();
        harness.RunUntil(() => events.failed.Count == 1);

        // The single hit is the post to /moved; the redirect is reported as a failed transfer,
        // like a broken connection.
        server.hits.Count.ShouldBe(1);
        events.failed[0].failure.ShouldBeOfType<HttpRequestException>().Message
            .ShouldBe("Redirect to an address that is not http or https: file:///etc/passwd");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task BearerTokenGoesOnlyToItsOwnOrigin(bool sameOrigin)
    {
        await using var other = await GraphQLTestServer.Start(app => app.MapPost("/graphql", GraphQLTestServer.Answer(TrueAnswer)));
        await using var server = await GraphQLTestServer.Start(app =>
        {
            app.MapPost("/moved", (HttpContext c) =>
            {
                c.Response.StatusCode = 302;
                c.Response.Headers.Location = sameOrigin ? "/graphql" : other.Url("graphql");
            });
            app.MapPost("/graphql", GraphQLTestServer.Answer(TrueAnswer));
        });
        var client = new GraphQLClient(server.Url("moved")) { authToken = "secret-token" };

        (await client.CreateRequest(_root, RequestType.query).Execute<bool>("f")).ShouldBeTrue();

        server.hits.First().authorization.ShouldBe("Bearer secret-token");
        // For the other origin, Single also proves that the redirect was followed exactly once;
        // the request must arrive there without the header.
        var redirected = sameOrigin ? server.hits.Last() : other.hits.Single();
        redirected.authorization.ShouldBe(sameOrigin ? "Bearer secret-token" : null);
    }

    [Fact]
    public async Task TokenIsTakenFromTheClientWhenTheRequestIsCreated()
    {
        await using var server = await GraphQLTestServer.Start(app => app.MapPost("/graphql", GraphQLTestServer.Answer(TrueAnswer)));
        var client = new GraphQLClient(server.Url("graphql")) { authToken = "" };
        var withEmpty = client.CreateRequest(_root, RequestType.query);
        client.authToken = null;
        var withNull = client.CreateRequest(_root, RequestType.query);
        client.authToken = "t1";
        var withToken = client.CreateRequest(_root, RequestType.query);
        // Changed after the request was created but before it is sent: the request must still
        // carry t1.
        client.authToken = "t2";

        foreach (var request in new[] { withEmpty, withNull, withToken })
        {
            (await request.Execute<bool>("f")).ShouldBeTrue();
        }

        // An empty token counts as none: no Authorization header is sent, rather than a Bearer
        // header without a value.
        server.hits.Select(h => h.authorization).ShouldBe([null, null, "Bearer t1"]);
    }

    /// <summary>
    /// Both bodies come with status 200, so the transfer itself succeeds and only the content is at
    /// fault. The message must carry the server's error or the unreadable text.
    /// </summary>
    public static TheoryData<string, Type, string> badAnswers => new()
    {
        { """{"data":null,"errors":[{"message":"x"}]}""", typeof(GraphQLException), "errors: {\n  \"message\": \"x\"\n}" },
        { "<html>", typeof(JsonException), "Could not create Response from json <html>" },
    };

    [Theory]
    [MemberData(nameof(badAnswers))]
    public async Task BadAnswersFailTheTaskWithoutRetriesOrEvents(string body, Type failure, string message)
    {
        await using var server = await GraphQLTestServer.Start(app => app.MapPost("/graphql", GraphQLTestServer.Answer(body)));
        var client = new GraphQLClient(server.Url("graphql")) { requestAutoRetries = 2 };
        var events = new Events(client);
        using var harness = new FrameHarness();

        var thrown = Should.Throw(() => harness.Run(() => client.CreateRequest(_root, RequestType.query).Execute<bool>("f")), failure);
        // Events arrive in a later frame, so two more frames are run before their absence is
        // checked.
        harness.Step(2);

        thrown.Message.ShouldContain(message);
        // Two retries are allowed, yet only one post is made: retries are for failed transfers,
        // not for bad answers.
        server.hits.Count.ShouldBe(1);
        events.retried.ShouldBeEmpty();
        events.failed.ShouldBeEmpty();
    }

    [Fact]
    public async Task LocalhostNamesReachTheLoopbackInterface()
    {
        await using var server = await GraphQLTestServer.Start(app => app.MapPost("/graphql", GraphQLTestServer.Answer(TrueAnswer)));
        // The server listens on the IPv4 loopback address only, so an answer proves that the name
        // led there.
        var client = new GraphQLClient($"http://graphql.briskfield.localhost:{server.address.Port}/graphql");

        (await client.CreateRequest(_root, RequestType.query).Execute<bool>("f")).ShouldBeTrue();
    }

    [Fact]
    public async Task ExecuteSyncPostsOnceAndReadsTheField()
    {
        await using var server = await GraphQLTestServer.Start(app =>
        {
            app.MapPost("/graphql", GraphQLTestServer.Answer("""{"data":{"f":{"n":41}}}"""));
            app.MapPost("/status", GraphQLTestServer.Answer("""{"errors":[{"message":"denied"}]}""", 403));
        });
        var client = new GraphQLClient(server.Url("graphql")) { authToken = "tok", requestAutoRetries = 3 };

        client.CreateRequest(_root, RequestType.query).ExecuteSync<int>("f").ShouldBe(41);
        server.hits.Single().authorization.ShouldBe("Bearer tok");

        // PostSync hands back the body despite status 403. ExecuteSync can therefore report the
        // server's own error as a GraphQLException, whereas Execute treats an error status as a
        // failed transfer.
        HttpHandler.PostSync(server.Url("status"), "query { f }", null).ShouldBe("""{"errors":[{"message":"denied"}]}""");
        client.url = server.Url("status");
        Should.Throw<GraphQLException>(() => client.CreateRequest(_root, RequestType.query).ExecuteSync<int>("f"))
            .Message.ShouldContain("denied");
    }

    [Fact]
    public void RetryCountCannotBeNegative()
    {
        var client = new GraphQLClient("http://127.0.0.1:1/graphql");
        Should.Throw<ArgumentOutOfRangeException>(() => client.requestAutoRetries = -1);
        // The refused assignment leaves the earlier value, here the default, in place.
        client.requestAutoRetries.ShouldBe(0);
    }

    [Fact]
    public async Task VariablesAreDeclaredAndSentBesideTheQuery()
    {
        await using var server = await GraphQLTestServer.Start(app => app.MapPost("/graphql", GraphQLTestServer.Answer(TrueAnswer)));
        var client = new GraphQLClient(server.Url("graphql"));
        var player = new { name = "O'Brien \"Mo\" / Müller\n", born = new DateOnly(2001, 2, 3), tags = new[] { "a", "b" } };
        // The same Variable is used for two arguments below; it must be declared once and referred
        // to twice.
        var id = new Variable("id", "Int!", 7);
        var root = new QuerySection("f", ["result"],
        [
            new("id", id),
            new("input", new Variable("input", "PlayerInput!", InputObject.From(player))),
            new("again", id),
            new("inline", 5),
        ]);
        var request = client.CreateRequestWithVariables(root, RequestType.mutation);

        (await request.Execute<bool>("f")).ShouldBeTrue();
        // Sends the same request a second time by the synchronous path; the loop below expects
        // both hits to have the same content.
        request.ExecuteSync<bool>("f").ShouldBeTrue();

        // The plain value 5 stays in the query text, while variables appear there only by name and
        // type; their values travel in the second member of the body.
        const string query = "mutation ($id: Int!, $input: PlayerInput!) { f (id: $id, input: $input, again: $id, inline: 5) { result  } }";
        Parser.Parse(query).Definitions.OfType<GraphQLOperationDefinition>().Single().Variables!.Count.ShouldBe(2);
        foreach (var hit in server.hits)
        {
            var body = JsonNode.Parse(hit.body)!.AsObject();
            body.Select(m => m.Key).ShouldBe(["query", "variables"]);
            body["query"]!.GetValue<string>().ShouldBe(query);
            body["variables"]!["id"]!.GetValue<int>().ShouldBe(7);
            var input = body["variables"]!["input"]!;
            // The name holds quotes, a slash and a line break, and must come through JSON
            // unchanged.
            input["name"]!.GetValue<string>().ShouldBe(player.name);
            input["born"]!.GetValue<string>().ShouldBe("2001-02-03");
            input["tags"]!.AsArray().Select(t => t!.GetValue<string>()).ShouldBe(["a", "b"]);
        }
        server.hits.Count.ShouldBe(2);
    }

    [Fact]
    public async Task InlineRequestKeepsItsVariablesWithoutSendingThem()
    {
        await using var server = await GraphQLTestServer.Start(app => app.MapPost("/graphql", GraphQLTestServer.Answer(TrueAnswer)));
        var request = new GraphQLClient(server.Url("graphql"))
            .CreateRequest(_root, RequestType.query, new JsonObject { ["kept"] = 1 });

        (await request.Execute<bool>("f")).ShouldBeTrue();

        // CreateRequest, unlike CreateRequestWithVariables, puts only the query in the body; the
        // variables passed in stay readable on the request.
        JsonNode.Parse(server.hits.Single().body)!.AsObject().Select(m => m.Key).ShouldBe(["query"]);
        request.variables!["kept"]!.GetValue<int>().ShouldBe(1);
        request.sendsVariables.ShouldBeFalse();
    }

    /// <summary>
    /// Each section is built by a function, so that an exception counts whether it comes from
    /// creating the variable or from creating the request. One name may stand for only one value
    /// and one type. Names and types are written into the query as they are: the type "Int) { x }
    /// query q($y: Int" would close the declaration and begin a second operation.
    /// </summary>
    public static TheoryData<string, Func<QuerySection>> badVariables => new()
    {
        { "one name, two values", () => new QuerySection("f", ["r"], [new("a", new Variable("v", "Int", 1)), new("b", new Variable("v", "Int", 2))]) },
        { "one name, two types", () => new QuerySection("f", ["r"], [new("a", new Variable("v", "Int", 1)), new("b", new Variable("v", "Int!", 1))]) },
        { "a variable inside a variable", () => new QuerySection("f", ["r"], [new("a", new Variable("v", "In", InputObject.From(new { w = new Variable("w", "Int", 1) })))]) },
        { "a type that carries more text", () => new QuerySection("f", ["r"], [new("a", new Variable("v", "Int) { x } query q($y: Int", 1))]) },
        { "a name that carries more text", () => new QuerySection("f", ["r"], [new("a", new Variable("v: Int, $w", "Int", 1))]) },
        { "an unbalanced list type", () => new QuerySection("f", ["r"], [new("a", new Variable("v", "[Int!", 1))]) },
    };

    [Theory]
    [MemberData(nameof(badVariables))]
    public void BadVariablesAreRefused(string kind, Func<QuerySection> root)
    {
        var client = new GraphQLClient("http://127.0.0.1:1/graphql");
        Should.Throw<ArgumentException>(() => client.CreateRequestWithVariables(root(), RequestType.query), kind);
    }

    [Fact]
    public async Task AnswerStartingWithAByteOrderMarkIsRead()
    {
        await using var server = await GraphQLTestServer.Start(app => app.MapPost("/graphql", async (HttpContext c) =>
        {
            c.Response.ContentType = "application/json";
            // The first three bytes are the UTF-8 byte order mark. System.Text.Json does not
            // accept it at the start of a text, so it has to be removed before parsing, on the
            // asynchronous and the synchronous path alike.
            await c.Response.Body.WriteAsync((byte[])[0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(TrueAnswer)]);
        }));
        var request = new GraphQLClient(server.Url("graphql")).CreateRequest(_root, RequestType.query);

        (await request.Execute<bool>("f")).ShouldBeTrue();
        request.ExecuteSync<bool>("f").ShouldBeTrue();
    }
}
