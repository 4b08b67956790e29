using Microsoft.Extensions.Time.Testing;
using BriskWrapper.Site;
using BriskWrapper.TestSupport;

namespace BriskWrapper.Tests;

/// <summary>A demo site on 127.0.0.1 port 0 with its own temporary data folder and clock.</summary>
public sealed class TestSite : IAsyncDisposable
{
    private readonly TempFolder _folder;

    private TestSite(TempFolder folder, DemoSiteHandle handle, FakeTimeProvider clock, DemoSiteOptions options)
    {
        _folder = folder;
        this.handle = handle;
        this.clock = clock;
        this.options = options;
    }

    public DemoSiteHandle handle { get; }
    public FakeTimeProvider clock { get; }
    public DemoSiteOptions options { get; }
    public string salt => options.videoEndSalt;

    /// <summary>Starts a site with the shipped settings, a cheap password hash and the given changes.</summary>
    public static async Task<TestSite> StartAsync(Action<DemoSiteOptions>? configure = null)
    {
        var folder = new TempFolder();
        var clock = new FakeTimeProvider(new DateTimeOffset(2025, 6, 14, 10, 0, 0, TimeSpan.Zero));
        var options = DemoSiteOptions.LoadDefaults();
        options.port = 0;
        options.dataFolder = folder.path;
        options.passwordIterations = 1000;
        options.clock = clock;
        configure?.Invoke(options);
        try
        {
            return new TestSite(folder, await DemoSite.StartAsync(options), clock, options);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    /// <summary>A client with its own cookie jar, connecting as the app does: game URL host, loopback address.</summary>
    public SiteClient Client() => new(handle.gameURL);

    /// <summary>A client already signed in as the demo coach, with its device uuid.</summary>
    public async Task<SiteClient> SignedInAsync(string email = DemoPlayers.coachEmail, string password = DemoPlayers.coachPassword, string uuid = "device-1")
    {
        var client = Client();
        var answer = await client.PostAsync("api/index", SiteClient.Device(uuid, ("username", email), ("password", password)));
        if (answer.json.GetProperty("result").GetBoolean() is not true)
        {
            throw new InvalidOperationException("Sign-in failed: " + answer.body);
        }
        client.id_user = answer.json.GetProperty("id_user").GetInt64();
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await handle.DisposeAsync();
        _folder.Dispose();
    }
}
