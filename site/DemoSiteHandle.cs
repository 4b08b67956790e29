using BriskWrapper.Site.Data;
using BriskWrapper.Site.Security;
using Microsoft.AspNetCore.Builder;

namespace BriskWrapper.Site;

/// <summary>A running demo site; disposing it stops the server and closes the database.</summary>
public sealed class DemoSiteHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _disposed;

    internal DemoSiteHandle(WebApplication app, SiteServices site, int port)
    {
        _app = app;
        this.site = site;
        this.port = port;
    }

    /// <summary>The port on 127.0.0.1.</summary>
    public int port { get; }

    /// <summary>"http://127.0.0.1:PORT": where clients connect.</summary>
    public string baseUrl => $"http://127.0.0.1:{port}";

    /// <summary>"http://www.briskfield.localhost:PORT": the game URL that the client's settings name.</summary>
    public string gameURL => $"http://www.briskfield.localhost:{port}";

    public string databasePath => site.database.path;

    /// <summary>The site's stores, for tests and tools that prepare or inspect its data.</summary>
    public SiteServices site { get; }

    /// <summary>Adds a player with an e-mail and password (tests, benchmarks).</summary>
    public Task<Player> AddPlayerAsync(string email, string password, string name, string lang = "en", long level = 1, long coins = 100) =>
        site.players.CreateAsync(new NewPlayer
        {
            name = name,
            email = email,
            passwordHash = PasswordHasher.Hash(password, site.options.passwordIterations),
            lang = lang,
            country = Api.AccountApi.CountryOf(lang),
            level = level,
            coins = coins,
        });

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        site.Dispose();
    }
}
