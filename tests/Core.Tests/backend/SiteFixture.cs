/*
 * Starts one demo site before a class's tests and stops it after them. InitializeAsync must finish
 * before handle or options are read, since both are null until then, and the site is stopped
 * before its folder is deleted.
 */
using BriskWrapper.Site;
using BriskWrapper.TestSupport;
using Xunit;

namespace BriskWrapper.Tests.Backend;

/// <summary>One demo site on 127.0.0.1 port 0 for a test class, with its own data folder.</summary>
public sealed class SiteFixture : IAsyncLifetime
{
    private readonly TempFolder _folder = new();

    public DemoSiteHandle handle { get; private set; } = null!;

    public DemoSiteOptions options { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        options = DemoSiteOptions.LoadDefaults();
        options.port = 0;
        options.dataFolder = _folder.path;
        options.passwordIterations = 1000;
        handle = await DemoSite.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        await handle.DisposeAsync();
        _folder.Dispose();
    }
}
