/*
 * Runs an in-process web server that lets HTTP tests decide each answer and look at each request
 * afterwards. Start builds the app, makes Answer its only handler and returns once it listens;
 * tests then call Script for a path and read hits or HitsOn. Requests may arrive in parallel, so
 * scripts and hits live in concurrent collections. Disposing stops the server.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BriskWrapper.Tests;

/// <summary>
/// A Kestrel server on 127.0.0.1 with a free port whose answers are scripted per path: each
/// request takes the next step of its path's script, the last step repeating. Every request is
/// recorded as it arrived.
/// </summary>
public sealed class ScriptedJsonServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Step>> _scripts = new();
    /// <summary>
    /// The final step of each script, used once its queue has run empty.
    /// </summary>
    private readonly ConcurrentDictionary<string, Step> _last = new();

    private ScriptedJsonServer(WebApplication app)
    {
        _app = app;
    }

    /// <summary>An answer: a status with a body, or a connection dropped without one.</summary>
    public sealed record Step(int status, string body, string? setCookie = null, bool abort = false)
    {
        public static Step Json(string body, int status = 200) => new(status, body);

        public static Step Status(int status) => new(status, """{"result":false}""");

        /// <summary>
        /// The status 0 is never sent, because Answer drops the connection before it writes a
        /// status.
        /// </summary>
        public static readonly Step reset = new(0, "", abort: true);
    }

    public sealed record Hit(string method, string path, string? contentType, long? contentLength, string body, string? cookie);

    public ConcurrentQueue<Hit> hits { get; } = new();

    public Uri address { get; private set; } = null!;

    public static async Task<ScriptedJsonServer> Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new ScriptedJsonServer(app);
        app.Run(server.Answer);
        await app.StartAsync();
        // Port 0 lets the system choose, so the address is known only after the start. The closing
        // slash makes relative addresses such as "api/init" resolve beneath it.
        server.address = new Uri(app.Urls.First() + "/");
        return server;
    }

    /// <summary>Sets the answers for <paramref name="path"/> (starting with "/").</summary>
    public void Script(string path, params Step[] steps)
    {
        _scripts[path] = new ConcurrentQueue<Step>(steps);
        // Needs at least one step; an empty list throws here.
        _last[path] = steps[^1];
    }

    public Hit[] HitsOn(string path) => hits.Where(h => h.path == path).ToArray();

    private async Task Answer(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body);
        var body = await reader.ReadToEndAsync();
        var path = context.Request.Path.Value ?? "";
        // Recorded before the script is looked up, so requests that end in a 404 or a dropped
        // connection count as hits too.
        hits.Enqueue(new Hit(context.Request.Method, path, context.Request.ContentType, context.Request.ContentLength, body, context.Request.Headers.Cookie.FirstOrDefault()));
        if (!_scripts.TryGetValue(path, out var script))
        {
            context.Response.StatusCode = 404;
            return;
        }
        // With the steps 500 and 200, the first request gets 500, the second 200 from the queue,
        // and the third 200 again from _last.
        var step = script.TryDequeue(out var next) ? next : _last[path];
        if (step.abort)
        {
            context.Abort();
            return;
        }
        context.Response.StatusCode = step.status;
        if (step.setCookie is not null)
        {
            context.Response.Headers.SetCookie = step.setCookie;
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(step.body);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
