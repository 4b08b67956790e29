/*
 * Drives JsonHttpClient over real loopback HTTP and checks three views of each request: what the
 * caller gets, which events the client raises and what reached the server. A test scripts the
 * answers of a path on ScriptedJsonServer, builds a client with Client(), often attaches Events,
 * and then compares results with the recorded hits. xUnit makes a new instance per test and calls
 * InitializeAsync before it and DisposeAsync after it, so no server or script is shared between
 * tests. Paths are scripted with a leading slash but requested without one, relative to the
 * server's address.
 */
using System.Net;
using System.Text.Json;
using BriskWrapper.TestSupport;
using Modules.GraphQL;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

// One test moves the client run's clock, so the class runs apart from the others.
[Collection(ProcessWideState.Name)]
public sealed class JsonHttpClientTests : IAsyncLifetime
{
    /// <summary>
    /// Milliseconds between attempts, so a test with one retry waits 40 ms instead of the client's
    /// default 2000.
    /// </summary>
    private const int ShortPause = 40;
    private ScriptedJsonServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedJsonServer.Start();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // A test may have left a run on a fake clock; the next test gets a run on the real one.
        TestRun.Fresh();
    }

    /// <summary>The shape of a site answer: fields matched by their own names.</summary>
    public sealed class Answer
    {
        public bool result;
        public string? error;
        public long id_user;
        public List<string>? tags;
    }

    public sealed class Payload
    {
        public long id_user = 7;
        public string name = "Jméno";
        /// <summary>
        /// Stays null to show that null members are written as "missing":null and not left out.
        /// </summary>
        public string? missing;
        public bool accept_vop = true;
    }

    /// <summary>
    /// Subscribes in its constructor and keeps the arguments of each event in order of arrival, so
    /// it has to be created before the request is sent.
    /// </summary>
    private sealed class Events
    {
        public readonly List<(object? payload, string uri, int attempt, Exception error)> retried = new();
        public readonly List<(object? payload, string uri, Exception error)> failed = new();

        public Events(JsonHttpClient client)
        {
            client.requestRetried += (p, u, a, e) => retried.Add((p, u, a, e));
            client.requestFailed += (p, u, e) => failed.Add((p, u, e));
        }
    }

    /// <summary>
    /// Without arguments there are no retries, so a failing answer reaches the test after a single
    /// attempt. The handler parameter lets a test bring its own, for example one with a cookie
    /// container.
    /// </summary>
    private JsonHttpClient Client(int retries = 0, HttpMessageHandler? handler = null) =>
        new(handler ?? new SocketsHttpHandler(), true)
        {
            BaseAddress = _server.address,
            requestAutoRetries = retries,
            retryDelay = ShortPause,
        };

    [Fact]
    public void DefaultsAreNoRetriesAndATwoSecondPause()
    {
        using var client = new JsonHttpClient();

        (client.requestAutoRetries, client.retryDelay, JsonHttpClient.RETRY_DELAY).ShouldBe((0, 2000, 2000));
    }

    /// <summary>
    /// The number 5000000001 does not fit an int, whose maximum is 2147483647. The extra
    /// "ID_USER":1 would overwrite id_user if names were matched without regard to case, and
    /// "unknown" has no field to go to and must be passed over.
    /// </summary>
    [Fact]
    public async Task GetParsesTheBodyByMemberNames()
    {
        _server.Script("/api/init", ScriptedJsonServer.Step.Json("""{"result":true,"id_user":5000000001,"tags":["a","b"],"ID_USER":1,"unknown":{}}"""));
        using var client = Client();

        var answer = await client.GetJsonAsync("api/init", TestJson.Default.Answer);
        // Asks with an absolute address and without a type description. A JsonElement keeps the
        // members as they were sent, so ID_USER, which Answer passed over, can be read here.
        var free = await client.GetJsonAsync<JsonElement>(_server.address + "api/init");

        (answer.result, answer.error, answer.id_user).ShouldBe((true, null, 5000000001L));
        answer.tags.ShouldBe(["a", "b"]);
        free.GetProperty("ID_USER").GetInt32().ShouldBe(1);
        // One scripted step serves both requests, because the last step of a script repeats.
        _server.HitsOn("/api/init").Select(h => h.method).ShouldBe(["GET", "GET"]);
    }

    /// <summary>
    /// The names are those of HttpStatusCode; 418 and 599 have none there, so the number itself
    /// appears in the message. The scripted 302 carries no Location header, so there is nothing to
    /// follow and it comes back as a failure.
    /// </summary>
    public static TheoryData<int, string> failingStatuses => new()
    {
        { 500, "InternalServerError" },
        { 404, "NotFound" },
        { 401, "Unauthorized" },
        { 503, "ServiceUnavailable" },
        { 302, "Found" },
        { 418, "418" },
        { 599, "599" },
    };

    [Theory]
    [MemberData(nameof(failingStatuses))]
    public async Task StatusOutsideSuccessFailsWithItsName(int status, string name)
    {
        _server.Script("/api/status", ScriptedJsonServer.Step.Status(status));
        using var client = Client();
        var events = new Events(client);

        var error = await Should.ThrowAsync<HttpRequestException>(() => client.GetJsonAsync("api/status", TestJson.Default.Answer));

        error.Message.ShouldBe($"Request to {_server.address}api/status failed: status code {name}");
        error.StatusCode.ShouldBe((HttpStatusCode)status);
        _server.HitsOn("/api/status").Length.ShouldBe(1);
        events.retried.ShouldBeEmpty();
        // The event carries the address as the caller gave it, while the message above has the
        // full one. A GET has no payload, hence the null, and the error is the same exception that
        // the caller caught.
        var failed = events.failed.ShouldHaveSingleItem();
        (failed.payload, failed.uri, failed.error).ShouldBe((null, "api/status", error));
    }

    [Fact]
    public async Task ThreeRetriesMakeFourAttemptsWithThreePausesOnTheRunsClock()
    {
        // The fake clock comes first, so that the run the client works in already has it when the
        // first pause begins.
        var time = TestRun.FreshWithFakeTime();
        _server.Script("/api/down", ScriptedJsonServer.Step.Status(500));
        using var client = Client(retries: 3);
        // Ten minutes: only the run's clock, moved by the test, lets the attempts go on.
        var pause = TimeSpan.FromMinutes(10);
        client.retryDelay = (int)pause.TotalMilliseconds;
        var events = new Events(client);

        // Started but not awaited: the request can finish only while the loop below moves the
        // clock.
        var failing = Should.ThrowAsync<HttpRequestException>(() => client.GetJsonAsync("api/down", TestJson.Default.Answer));
        for (var attempts = 1; attempts <= 3; attempts++)
        {
            // The n-th retried event means that attempt n has failed and that a pause follows, so
            // the clock is not moved for a pause that is not yet due.
            await WaitFor(() => events.retried.Count == attempts);
            var advanced = TimeSpan.Zero;
            // Moves the clock in steps of one minute until the server sees the next attempt. Small
            // steps keep this working even if the client sets its timer slightly after raising the
            // event. The 20 ms of real time let the request arrive, and reaching 20 minutes
            // without one fails the test.
            while (_server.HitsOn("/api/down").Length == attempts)
            {
                advanced.ShouldBeLessThan(pause * 2, "the next attempt never came");
                time.Advance(pause / 10);
                advanced += pause / 10;
                await Task.Delay(20);
            }
            // Less than ten minutes on the clock would mean that the client retried before its
            // pause was over.
            advanced.ShouldBeGreaterThanOrEqualTo(pause);
        }
        var error = await failing;

        error.Message.ShouldEndWith("status code InternalServerError");
        _server.HitsOn("/api/down").Length.ShouldBe(4);
        // Attempts are numbered from 0. The failures of attempts 0, 1 and 2 are each followed by a
        // retry; the fourth has none left and goes to requestFailed instead.
        events.retried.Select(r => r.attempt).ShouldBe([0, 1, 2]);
        events.retried.ShouldAllBe(r => r.error is HttpRequestException && r.uri == "api/down");
        events.failed.ShouldHaveSingleItem().error.ShouldBeSameAs(error);
    }

    /// <summary>
    /// Polls every 10 ms of real time, which the fake clock does not affect, and gives up after
    /// about ten seconds of pauses. A condition that already holds returns without any delay.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        for (var waited = 0; !condition(); waited += 10)
        {
            if (waited > 10_000)
            {
                throw new TimeoutException("The condition did not come true");
            }
            await Task.Delay(10);
        }
    }

    public static TheoryData<string> firstAttemptFailures => new(["status", "not json", "null", "reset"]);

    /// <summary>
    /// The four ways an attempt can fail: a bad status, a 200 whose body is no JSON, a 200 whose
    /// JSON is null, and a dropped connection. An unknown name throws, so a misspelt row fails
    /// instead of testing something else.
    /// </summary>
    private static ScriptedJsonServer.Step FirstStep(string failure) => failure switch
    {
        "status" => ScriptedJsonServer.Step.Status(502),
        "not json" => ScriptedJsonServer.Step.Json("<html>maintenance</html>"),
        "null" => ScriptedJsonServer.Step.Json("null"),
        "reset" => ScriptedJsonServer.Step.reset,
        _ => throw new ArgumentException(failure),
    };

    [Theory]
    [MemberData(nameof(firstAttemptFailures))]
    public async Task AFailedFirstAttemptIsRetriedAndTheSecondAnswerWins(string failure)
    {
        // The first request takes the failing step and the retry takes the good one, so an id_user
        // of 2 can only come from the second answer.
        _server.Script("/api/flaky", FirstStep(failure), ScriptedJsonServer.Step.Json("""{"result":true,"id_user":2}"""));
        using var client = Client(retries: 1);
        var events = new Events(client);

        var answer = await client.GetJsonAsync("api/flaky", TestJson.Default.Answer);

        answer.id_user.ShouldBe(2);
        events.retried.ShouldHaveSingleItem().attempt.ShouldBe(0);
        events.failed.ShouldBeEmpty();
    }

    [Theory]
    [InlineData("not json", typeof(JsonException))]
    [InlineData("null", typeof(JsonException))]
    [InlineData("reset", typeof(HttpRequestException))]
    public async Task LastFailureReachesTheCallerAsItCame(string failure, Type expected)
    {
        _server.Script("/api/broken", FirstStep(failure));
        using var client = Client();
        var events = new Events(client);

        var error = await Should.ThrowAsync<Exception>(() => client.GetJsonAsync("api/broken", TestJson.Default.Answer));

        // ShouldBeOfType wants exactly this type, so a derived exception would not pass. The next
        // line adds that the event and the caller get the same instance, not a wrapper around it.
        error.ShouldBeOfType(expected);
        events.failed.ShouldHaveSingleItem().error.ShouldBeSameAs(error);
    }

    [Fact]
    public async Task AJsonNullIsAFailedRequestWhateverTypeIsAskedFor()
    {
        // The blanks around null show that the answer is judged as JSON and not by comparing its
        // text with "null".
        _server.Script("/api/null", ScriptedJsonServer.Step.Json(" null "));
        using var client = Client();

        // Covers a class with its type description, a list asked for by type argument alone, and a
        // JsonNode through POST. All three types could hold a null, yet the client throws instead
        // of returning it.
        var record = await Should.ThrowAsync<JsonException>(() => client.GetJsonAsync("api/null", TestJson.Default.Answer));
        await Should.ThrowAsync<JsonException>(() => client.GetJsonAsync<List<string?>>("api/null"));
        await Should.ThrowAsync<JsonException>(() => client.PostJsonAsync<System.Text.Json.Nodes.JsonNode>(null, "api/null"));

        record.Message.ShouldBe($"Request to {_server.address}api/null failed: the answer is null");
    }

    [Fact]
    public async Task PostSendsThePayloadAsUtf8JsonOnEveryAttempt()
    {
        // The 500 forces a second POST, so the check on both hits shows that the retry sends the
        // full body again and not an empty one.
        _server.Script("/api/login", ScriptedJsonServer.Step.Status(500), ScriptedJsonServer.Step.Json("""{"result":true}"""));
        using var client = Client(retries: 1);
        var payload = new Payload();
        var events = new Events(client);

        (await client.PostJsonAsync(payload, "api/login", TestJson.Default.Answer)).result.ShouldBeTrue();

        var hits = _server.HitsOn("/api/login");
        hits.Length.ShouldBe(2);
        hits.ShouldAllBe(h => h.method == "POST" && h.contentType == "application/json; charset=utf-8"
            && h.body == """{"id_user":7,"name":"Jm\u00E9no","missing":null,"accept_vop":true}""");
        // Listeners get the caller's own object, not a copy or its JSON.
        events.retried.ShouldHaveSingleItem().payload.ShouldBeSameAs(payload);
    }

    [Fact]
    public async Task PostOfADictionaryWritesItsEntriesInOrder()
    {
        _server.Script("/api/dict", ScriptedJsonServer.Step.Json("""{"result":true}"""));
        using var client = Client();

        // The keys are not in alphabetical order, so a writer that sorted them would fail here;
        // the null entry has to be written as well.
        await client.PostJsonAsync(new Dictionary<string, object?> { ["z"] = 1, ["a"] = "x", ["n"] = null }, "api/dict", TestJson.Default.Answer);

        _server.HitsOn("/api/dict").ShouldHaveSingleItem().body.ShouldBe("""{"z":1,"a":"x","n":null}""");
    }

    public static TheoryData<string, object, string> payloads => new()
    {
        // The server API's parameters: texts, 64- and 32-bit integers and nulls in insertion order.
        {
            "request parameters",
            new OrderedDictionary<string, object?> { ["uuid"] = "u-1", ["id_user"] = 5000000001L, ["isVelto"] = 1, ["accept_vop"] = null, ["name"] = "Jméno \"x\" </b>" },
            """{"uuid":"u-1","id_user":5000000001,"isVelto":1,"accept_vop":null,"name":"Jm\u00E9no \u0022x\u0022 \u003C/b\u003E"}"""
        },
        // The purchase validation body: a JSON tree of texts.
        {
            "a JSON object",
            new System.Text.Json.Nodes.JsonObject { ["id_user"] = "7", ["retail_price"] = "1.99", ["is_restoreTrans"] = "False" },
            """{"id_user":"7","retail_price":"1.99","is_restoreTrans":"False"}"""
        },
        { "a record of the caller's", new Payload(), """{"id_user":7,"name":"Jm\u00E9no","missing":null,"accept_vop":true}""" },
        { "a dictionary of texts", new Dictionary<string, string?> { ["b"] = "1", ["a"] = null }, """{"b":"1","a":null}""" },
        {
            "values of several kinds",
            new Dictionary<string, object?> { ["list"] = new List<object?> { 1, "a", true, 2.5, null }, ["flag"] = false, ["big"] = ulong.MaxValue },
            """{"list":[1,"a",true,2.5,null],"flag":false,"big":18446744073709551615}"""
        },
    };

    [Theory]
    [MemberData(nameof(payloads))]
    public async Task PayloadsAreWrittenAsTheReflectionWriterWroteThem(string kind, object payload, string expected)
    {
        _server.Script("/api/body", ScriptedJsonServer.Step.Json("""{"result":true}"""));
        using var client = Client();

        await client.PostJsonAsync(payload, "api/body", TestJson.Default.Answer);

        _server.HitsOn("/api/body").ShouldHaveSingleItem().body.ShouldBe(expected, kind);
        // The same text is expected from the plain reflection serializer, so the two ways of
        // writing must agree byte for byte. IncludeFields is needed because Payload keeps its data
        // in public fields; without it that row would give {}.
        var reflection = new JsonSerializerOptions { IncludeFields = true, TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver() };
        JsonSerializer.Serialize(payload, payload.GetType(), reflection).ShouldBe(expected, kind);
    }

    private sealed class Undescribed
    {
        public int n = 1;
    }

    [Fact]
    public async Task APayloadOfATypeNoContextDescribesFailsWithoutARequest()
    {
        _server.Script("/api/body", ScriptedJsonServer.Step.Json("""{"result":true}"""));
        using var client = Client();
        var events = new Events(client);

        // The payload cannot be turned into JSON, so the error comes before anything is sent: the
        // server sees no hit, and neither event is raised, not even requestFailed.
        var error = await Should.ThrowAsync<NotSupportedException>(() => client.PostJsonAsync(new Undescribed(), "api/body", TestJson.Default.Answer));

        error.Message.ShouldContain(nameof(Undescribed));
        _server.HitsOn("/api/body").ShouldBeEmpty();
        (events.retried.Count, events.failed.Count).ShouldBe((0, 0));
        // An answer type without a description fails with the same exception. The checks on hits
        // and events stand before this call and do not cover it.
        await Should.ThrowAsync<NotSupportedException>(() => client.GetJsonAsync<Undescribed>("api/body"));
    }

    [Fact]
    public async Task PostWithoutPayloadSendsNoBodyAndNoContentType()
    {
        // The 500 makes the call fail, so that the payload handed to requestFailed can be checked
        // too.
        _server.Script("/api/logout", ScriptedJsonServer.Step.Status(500));
        using var client = Client();
        var events = new Events(client);

        await Should.ThrowAsync<HttpRequestException>(() => client.PostJsonAsync(null, "api/logout", TestJson.Default.Answer));

        // The length header may be missing or 0; either one means that no body was sent.
        var hit = _server.HitsOn("/api/logout").ShouldHaveSingleItem();
        (hit.method, hit.contentType, hit.body).ShouldBe(("POST", null, ""));
        (hit.contentLength ?? 0).ShouldBe(0);
        events.failed.ShouldHaveSingleItem().payload.ShouldBeNull();
    }

    /// <summary>
    /// A request makes one attempt more than its retries, so -1 leaves none. With no attempt there
    /// is no cause to report, which gives the general message, and no event is raised.
    /// </summary>
    [Fact]
    public async Task NegativeRetriesFailAtOnceWithoutARequest()
    {
        using var client = Client(retries: -1);
        var events = new Events(client);

        var error = await Should.ThrowAsync<Exception>(() => client.GetJsonAsync("api/never", TestJson.Default.Answer));

        error.Message.ShouldBe("Request failed: unknown error");
        _server.hits.ShouldBeEmpty();
        (events.failed.Count, events.retried.Count).ShouldBe((0, 0));
    }

    [Fact]
    public async Task CookiesTravelThroughTheGivenHandler()
    {
        // Path=/ makes the cookie valid for the whole host, so it also goes out with the request
        // to /api/use.
        _server.Script("/api/set", new ScriptedJsonServer.Step(200, """{"result":true}""", "session=abc; Path=/"));
        _server.Script("/api/use", ScriptedJsonServer.Step.Json("""{"result":true}"""));
        var cookies = new CookieContainer();
        using var client = Client(handler: new SocketsHttpHandler { CookieContainer = cookies });

        await client.GetJsonAsync("api/set", TestJson.Default.Answer);
        await client.PostJsonAsync(null, "api/use", TestJson.Default.Answer);

        _server.HitsOn("/api/use").ShouldHaveSingleItem().cookie.ShouldBe("session=abc");
        // The cookie also sits in the test's own container, which shows that the client used the
        // handler it was given.
        cookies.GetCookies(_server.address)["session"]!.Value.ShouldBe("abc");
    }

    /// <summary>
    /// Two things must happen on the harness's context: the retried event after the 500, and the
    /// code after the await once the answer is in. Each adds one bool to the list, so exactly two
    /// true values are expected.
    /// </summary>
    [Fact]
    public void EventsAndResultArriveOnTheCallersContext()
    {
        _server.Script("/api/main", ScriptedJsonServer.Step.Status(500), ScriptedJsonServer.Step.Json("""{"result":true,"id_user":9}"""));
        using var harness = new FrameHarness();
        using var client = Client(retries: 1);
        var seen = new List<bool>();
        client.requestRetried += (_, _, _, _) => seen.Add(SynchronizationContext.Current == harness.loop.context);

        var id = harness.Run(async () =>
        {
            var answer = await client.GetJsonAsync("api/main", TestJson.Default.Answer);
            seen.Add(SynchronizationContext.Current == harness.loop.context);
            return answer.id_user;
        });

        id.ShouldBe(9);
        seen.ShouldBe([true, true]);
    }

    [Fact]
    public async Task ConcurrentRequestsOnOneClientEachGetTheirOwnAnswer()
    {
        for (var i = 0; i < 20; i++)
        {
            _server.Script($"/api/n{i}", ScriptedJsonServer.Step.Json($$"""{"result":true,"id_user":{{i}}}"""));
        }
        using var client = Client();

        // Task.WhenAll returns results in the order of its tasks, whichever finishes first, so
        // answer i must carry id_user i; a mix-up between requests would show as a wrong number.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => client.GetJsonAsync($"api/n{i}", TestJson.Default.Answer)));

        answers.Select(a => a.id_user).ShouldBe(Enumerable.Range(0, 20).Select(i => (long)i));
    }
}
