using System.Net.Http;
using System.Text.Json;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Http;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;

namespace BriskWrapper.Tests.Backend;

/// <summary>
/// The client pointed at a running demo site: a fresh device (<see cref="BackendScope"/>), the
/// shared API client built on the site's game URL with a recorder under its cookie handler, a
/// consent record, and a frame harness on whose main thread the requests run.
/// </summary>
public sealed class SiteSession : IDisposable
{
    public const long acceptedTerms = 1_740_000_000;

    private readonly BackendScope _scope = new();

    public SiteSession(SiteFixture site)
    {
        this.site = site;
        var port = site.handle.port;
        ServerApi.createHandler = jar => new CookieJarHandler(jar)
        {
            InnerHandler = recorder = new RecordingHandler
            {
                InnerHandler = new SocketsHttpHandler
                {
                    UseCookies = false,
                    AllowAutoRedirect = false,
                    ConnectCallback = LoopbackConnect.ConnectAsync,
                },
            },
        };
        SettingsStore.Set(nameof(URLSettings), new URLSettings { releasePrefix = "http://www", domain = "briskfield.localhost:" + port });
        Consent.GiveConsent(false, false, acceptedTerms, false);
    }

    public SiteFixture site { get; }

    public FrameHarness harness { get; } = new();

    public BackendScope scope => _scope;

    /// <summary>The recorder of the current shared client (a new one after each client rebuild).</summary>
    public RecordingHandler recorder { get; private set; } = null!;

    public T Run<T>(Func<Task<T>> body) => harness.Run(body, maxFrames: 20_000);

    public void Run(Func<Task> body) => harness.Run(body, maxFrames: 20_000);

    /// <summary>Signs in as a seeded demo player and makes the account active, as the login flow does.</summary>
    public Account SignInAsCoach()
    {
        var answer = Run(() => ServerApi.LoginWithPassword(BriskWrapper.Site.DemoPlayers.coachEmail,
            BriskWrapper.Site.DemoPlayers.coachPassword, UUID.uuid, Consent.consent));
        if (!answer.result)
        {
            throw new InvalidOperationException("The demo coach could not sign in: " + answer.errorCode);
        }
        var account = Accounts.AddOrUpdate(answer, true, true, UUID.uuid);
        account.active = true;
        return account;
    }

    /// <summary>The member names of a JSON object body in order.</summary>
    public static IReadOnlyList<string> MemberNames(string? body)
    {
        using var document = JsonDocument.Parse(body ?? "null");
        return document.RootElement.EnumerateObject().Select(m => m.Name).ToList();
    }

    public static JsonElement Json(string? body) => JsonDocument.Parse(body ?? "null").RootElement.Clone();

    public void Dispose()
    {
        harness.Dispose();
        _scope.Dispose();
        SettingsStore.Forget(nameof(URLSettings));
    }
}
