/*
 * Checks that NotificationsAdapterGraphQL sends device tokens and notification texts as mutations
 * and logs their outcome on the main thread. Backend fixes the server's answers, Adapter builds
 * the object on the harness's main loop, and Report picks the call under test. OnLine collects the
 * matching log lines with their thread, and the tests run frames until the expected lines have
 * come. Log.lineWritten is a static event, so each test instance subscribes on creation and
 * unsubscribes in Dispose.
 */
using System.Collections.Concurrent;
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Microsoft.AspNetCore.Builder;
using Modules;
using Modules.GraphQL;
using Shouldly;
using Xunit;
using LogSeverity = BriskWrapper.Platform.LogSeverity;

namespace BriskWrapper.Tests.Adapters;

/// <summary>
/// The completion lines go to the run's main loop, which the harness becomes while it lives:
/// these run alone, so no other test's harness takes that place meanwhile.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class NotificationsAdapterGraphQLTests : IDisposable
{
    /// <summary>
    /// Holds quotes, a slash, a backslash and a line break, which must come back unchanged once the
    /// sent mutation has been read.
    /// </summary>
    private const string Tricky = "id \"7\" / back\\slash\nnext line";

    private readonly FrameHarness _frames = new();
    /// <summary>
    /// Concurrent because a line can be written on any thread; the thread id is stored at that
    /// moment, as it could not be found out later.
    /// </summary>
    private readonly ConcurrentQueue<(LogSeverity level, string line, int thread)> _lines = new();

    public NotificationsAdapterGraphQLTests()
    {
        Log.lineWritten += OnLine;
    }

    public void Dispose()
    {
        // The static event would otherwise keep this instance alive and go on calling it during
        // later tests.
        Log.lineWritten -= OnLine;
        _frames.Dispose();
    }

    private void OnLine(LogSeverity level, string line)
    {
        // Lets through the adapter's lines by how they begin, so other log output does not upset
        // the counts. The spelling "Notfication" is the one being logged; with another spelling
        // here the lines would be dropped and the waits would not end as expected.
        if (line.StartsWith("Notfication") || line.StartsWith("GraphQL push") || line.StartsWith("User ID"))
        {
            _lines.Enqueue((level, line, Environment.CurrentManagedThreadId));
        }
    }

    private static Task<GraphQLTestServer> Backend() => GraphQLTestServer.Start(app =>
    {
        // Holds the result of both mutations, so the same endpoint serves token and notification
        // reports.
        app.MapPost("/ok", GraphQLTestServer.Answer(
            """{"data":{"pushNotificationSetToken":{"result":true},"pushNotificationTracking":{"result":true}}}"""));
        app.MapPost("/errors", GraphQLTestServer.Answer("""{"data":null,"errors":[{"message":"unknown user"}]}"""));
        app.MapPost("/down", GraphQLTestServer.Answer("unavailable", 503));
    });

    private NotificationsAdapterGraphQL Adapter(GraphQLTestServer server, string endpoint)
    {
        NotificationsAdapterGraphQL? adapter = null;
        // The adapter is created on the main loop, although the reports may come from other
        // threads. OnMain has to have run the action by the time it returns, or the method would
        // hand back null.
        _frames.OnMain(() => adapter = new NotificationsAdapterGraphQL(new GraphQLClient(server.Url(endpoint))));
        return adapter!;
    }

    private static void Report(NotificationsAdapterGraphQL adapter, bool token, string text)
    {
        if (token)
        {
            adapter.RegisterFCMToken(text);
        }
        else
        {
            adapter.TrackFCMNotification(text);
        }
    }

    /// <summary>Token (true) or notification (false), endpoint, and the completion line with its level.</summary>
    public static TheoryData<bool, string, LogSeverity, string> outcomes => new()
    {
        { true, "ok", LogSeverity.Information, "Notfication Token registry result : True" },
        { false, "ok", LogSeverity.Information, "Notfication tracking result : True" },
        { true, "down", LogSeverity.Information, "Notfication Token registry result : False" },
        { false, "errors", LogSeverity.Error, "GraphQL pushNotificationTracking failed: Processing response failed!" },
    };

    /// <summary>
    /// A failed transfer ("down") counts as a normal outcome with the result False at Information
    /// level, whereas an answer with GraphQL errors is logged as an Error.
    /// </summary>
    [Theory]
    [MemberData(nameof(outcomes))]
    public async Task ReportsFromAnyThreadAreSentAndTheirOutcomeIsLoggedOnTheMainThread(
        bool token, string endpoint, LogSeverity level, string line)
    {
        await using var server = await Backend();
        var adapter = Adapter(server, endpoint);
        adapter.userId = 7;

        // The messaging SDK calls back on a thread of its own.
        await Task.Run(() => Report(adapter, token, Tricky));
        // The completion line waits for the main loop, so frames have to be run here for it to
        // appear.
        _frames.RunUntil(() => !_lines.IsEmpty);

        var written = _lines.ShouldHaveSingleItem();
        written.level.ShouldBe(level);
        written.line.ShouldStartWith(line);
        // No await lies between running the frames and this check, so the current thread is still
        // the one that ran them. An await in between could resume the test elsewhere and spoil the
        // comparison.
        written.thread.ShouldBe(Environment.CurrentManagedThreadId);
        // A single request for "down" too: this client is built without setting
        // requestAutoRetries, and the report is not repeated.
        var sent = SentMutation.Read(server.hits.ShouldHaveSingleItem().body);
        sent.field.ShouldBe(token ? "pushNotificationSetToken" : "pushNotificationTracking");
        sent.arguments.ShouldBe([("id_user", 7), (token ? "device_token" : "notificationData", Tricky)]);
        sent.selection.ShouldBe(["result"]);
    }

    [Theory]
    [InlineData(true, "User ID : -1 . FCM Notification Token not registered.")]
    [InlineData(false, "User ID : -1 . FCM Notification opened:42 not tracked.")]
    public async Task WithoutAUserIdNothingIsSent(bool token, string error)
    {
        await using var server = await Backend();
        var adapter = Adapter(server, "ok");
        // Until a user id is assigned it is -1, which the adapter takes as no user.
        adapter.userId.ShouldBe(-1);

        Report(adapter, token, "opened:42");
        // Read without running a frame: the refusal is logged directly on the calling thread,
        // unlike the outcome of a request.
        _lines.ShouldHaveSingleItem().ShouldBe((LogSeverity.Error, error, Environment.CurrentManagedThreadId));

        // A report once the user is known is the only request the server sees.
        adapter.userId = 3;
        Report(adapter, token, "opened:43");
        // The refusal is the first line, the outcome of the second report the other. Waiting for
        // both also gives a wrongly sent first report time to show up at the server.
        _frames.RunUntil(() => _lines.Count == 2);
        SentMutation.Read(server.hits.ShouldHaveSingleItem().body).arguments[0].ShouldBe(("id_user", 3));
    }
}
