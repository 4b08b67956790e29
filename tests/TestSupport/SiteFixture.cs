using BriskWrapper.Site;
using Xunit;

namespace BriskWrapper.TestSupport;

/// <summary>
/// One demo site on 127.0.0.1 for a test or a test class, with its own data folder: started on a
/// free port, and after <see cref="StopAsync"/> started again by <see cref="RestartAsync"/> on
/// the same address with the same database (a site that was down and is back).
/// </summary>
public sealed class SiteFixture : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private DemoSiteHandle? _handle;

    public DemoSiteHandle handle => _handle ?? throw new InvalidOperationException("The demo site is stopped");

    public DemoSiteOptions options { get; private set; } = null!;

    public int port { get; private set; }

    /// <summary>The game site's address as the client names it.</summary>
    public string gameURL => $"http://www.briskfield.localhost:{port}";

    public bool running => _handle is not null;

    /// <summary>Changes the site's options before it starts (a test's own seeds, say).</summary>
    public Action<DemoSiteOptions>? configure { get; init; }

    public async Task InitializeAsync()
    {
        options = DemoSiteOptions.LoadDefaults();
        options.port = 0;
        options.dataFolder = _folder.path;
        options.passwordIterations = 1000;
        configure?.Invoke(options);
        _handle = await DemoSite.StartAsync(options);
        port = _handle.port;
        options.port = port;
    }

    /// <summary>Ends the site; its address and database stay for <see cref="RestartAsync"/>.</summary>
    public async Task StopAsync()
    {
        if (_handle is { } running)
        {
            _handle = null;
            await running.DisposeAsync();
        }
    }

    public async Task RestartAsync()
    {
        await StopAsync();
        _handle = await DemoSite.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        await StopAsync();
        _folder.Dispose();
    }
}
