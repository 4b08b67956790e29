/*
 * Runs a real HTTP server inside the test process and keeps what each request carried. Start puts
 * the recording step in front of the routes that the caller maps, starts the server and only then
 * reads its address. Tests compare hits with what the client should have sent, and dispose the
 * server at their end.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BriskWrapper.Tests;

/// <summary>A Kestrel endpoint on 127.0.0.1 with a free port that records every request it gets.</summary>
internal sealed class GraphQLTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private GraphQLTestServer(WebApplication app, Uri address, ConcurrentQueue<Hit> hits)
    {
        _app = app;
        this.address = address;
        this.hits = hits;
    }

    public sealed record Hit(string method, string path, string? contentType, string? authorization, string body);

    public Uri address { get; }

    public ConcurrentQueue<Hit> hits { get; }

    public string Url(string path) => new Uri(address, path).ToString();

    public static async Task<GraphQLTestServer> Start(Action<WebApplication> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var hits = new ConcurrentQueue<Hit>();
        app.Use(async (context, next) =>
        {
            // The hit is queued before the endpoint runs, so requests that hang or are aborted
            // count as well. Reading uses up the body, so a mapped handler finds nothing left in
            // it.
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            hits.Enqueue(new Hit(context.Request.Method, context.Request.Path, context.Request.ContentType,
                context.Request.Headers.Authorization.FirstOrDefault(), body));
            await next(context);
        });
        map(app);
        await app.StartAsync();
        // The real port is known only after StartAsync has bound it.
        return new GraphQLTestServer(app, new Uri(app.Urls.First()), hits);
    }

    /// <summary>Answers with a fixed status and JSON body.</summary>
    public static RequestDelegate Answer(string body, int status = 200) => async context =>
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(body);
    };

    public async ValueTask DisposeAsync()
    {
        // Limits the graceful stop to two seconds, so that a handler still waiting cannot hold up
        // the end of the test.
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stopping.Token);
        await _app.DisposeAsync();
    }
}
