/*
 * Starts the site's web server on the loopback address and returns a handle that owns both the
 * server and the site's services. StartAsync checks the options, opens the services on the
 * database file, then seeds the players while Build assembles the Kestrel pipeline. The port and
 * public URL are settled last, because they depend on the address the server really bound.
 */
using System.Net;
using BriskWrapper.Site.Api;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BriskWrapper.Site;

/// <summary>Starts the demo game site on 127.0.0.1: in-process for tests and the app, or from Program.</summary>
public static class DemoSite
{
    public const string databaseFileName = "briskfield.db";

    public static async Task<DemoSiteHandle> StartAsync(DemoSiteOptions options)
    {
        options.Validate();
        var folder = options.ResolveDataFolder();
        Directory.CreateDirectory(folder);
        var site = new SiteServices(options, Path.Combine(folder, databaseFileName));
        try
        {
            // Task.Run moves the seeding, with its password hashing, to a pool thread, so Build
            // need not wait for it.
            var seeding = options.seedDemoPlayers ? Task.Run(() => DemoPlayers.SeedAsync(site)) : Task.CompletedTask;
            var app = Build(options, site);
            await Task.WhenAll(seeding, app.StartAsync()).ConfigureAwait(false);
            // Read only after the start: with options.port 0 the system picks the port, and the
            // bound address is what tells it.
            var port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
            site.publicUrl = options.publicUrl.Length > 0 ? options.publicUrl.TrimEnd('/') : $"http://www.briskfield.localhost:{port}";
            return new DemoSiteHandle(app, site, port);
        }
        catch
        {
            // No handle exists yet to own the services, so a failed start must release them here.
            site.Dispose();
            throw;
        }
    }

    private static WebApplication Build(DemoSiteOptions options, SiteServices site)
    {
        // An empty builder brings no server, routing or logging, so each is added by hand below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(DemoSite).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.port);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.maxRequestBodyBytes;
            kestrel.RequestHeaderEncodingSelector = CookieDemoApi.RequestHeaderEncoding;
            kestrel.ResponseHeaderEncodingSelector = CookieDemoApi.ResponseHeaderEncoding;
        });
        builder.Services.AddRoutingCore();
        builder.Logging.AddConsole().SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        // Registered first so that it wraps routing and the endpoints; errors thrown ahead of it
        // would not reach it.
        app.UseMiddleware<ErrorBoundary>(options.maxRequestBodyBytes);
        app.UseRouting();
        Routes.Map(app, site);
        return app;
    }
}
