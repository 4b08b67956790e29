/*
 * Runs a small web site inside the test process for a real browser to visit. Start puts the
 * recording step ahead of the routes, starts the server and only then learns its port, so Url
 * gives usable addresses once Start has returned. Requests arrive on server threads while a test
 * reads the record, which is why it is a concurrent queue handed out as snapshots.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BriskWrapper.Tests.WebView;

/// <summary>
/// The pages the browser tests load, served by Kestrel on 127.0.0.1 with a port of its own.
/// Every request's path and query is recorded, so a test can tell what reached the server.
/// </summary>
public sealed class TestSite : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<string> _requests = new();

    private TestSite(WebApplication app)
    {
        _app = app;
    }

    public int port { get; private set; }

    /// <summary>
    /// The argument must begin with a slash, as it is joined straight to the port.
    /// </summary>
    public string Url(string pathAndQuery) => $"http://127.0.0.1:{port}{pathAndQuery}";

    /// <summary>Paths with query of every request so far.</summary>
    public IReadOnlyList<string> requests => _requests.ToArray();

    /// <summary>
    /// A case-sensitive match on any part of path and query, so "/page" is also found in
    /// "/page/next".
    /// </summary>
    public bool Saw(string pathFragment) => _requests.Any(r => r.Contains(pathFragment, StringComparison.Ordinal));

    public static async Task<TestSite> Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so several sites can run side by side.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var site = new TestSite(app);
        app.Use(async (context, next) =>
        {
            // Browsers ask for the icon on their own, which would add entries that no test caused.
            // Other requests are recorded before their route runs, so redirects and 404 answers
            // count too.
            if (context.Request.Path != "/favicon.ico")
            {
                site._requests.Enqueue(context.Request.Path + context.Request.QueryString);
            }
            await next();
        });
        // Without this route the catch-all below would answer the icon with an ordinary page.
        app.MapGet("/favicon.ico", () => Results.NotFound());
        app.MapGet("/page/{name}", (string name, string? color) => Html(name, $"<h1 id='title'>{name}</h1>", color ?? "#ffffff"));
        // The hook, denied, license and popup targets have no route of their own and end in the
        // catch-all. window.marker lives only as long as the document, so it tells whether a click
        // replaced the page.
        app.MapGet("/links", () => Html("links", """
            <a id="hooked" href="/hook/native?x=1">hooked</a>
            <a id="denied" href="/denied/page">denied</a>
            <a id="plain" href="/page/next">next</a>
            <a id="license" href="/license">license</a>
            <a id="blank" href="/popup/target" target="_blank">popup</a>
            <a id="hash" href="#/hook/hash">hash</a>
            <a id="safehash" href="#/fine">fine hash</a>
            <script>window.marker = 'kept'; document.cookie = 'x=1; path=/';</script>
            """));
        app.MapGet("/setcookie", (HttpContext context) =>
        {
            // One cookie lasts an hour and is hidden from scripts, one has no lifetime and ends
            // with the browser session, and the page's script adds a third. Their values differ,
            // so each can be traced to its source.
            context.Response.Headers.SetCookie = new(["fromHeader=hdr7f3a; Path=/; Max-Age=3600; HttpOnly", "sessionOnly=ses7f3a; Path=/"]);
            return Html("setcookie", "<script>document.cookie = 'fromScript=js7f3a; path=/; max-age=600';</script>");
        });
        // Shows the cookies as the server received them, including HttpOnly ones that a page
        // script cannot read.
        app.MapGet("/echo-cookies", (HttpContext context) =>
            Html("echo", $"<pre id='cookies'>{WebUtility.HtmlEncode(context.Request.Headers.Cookie.ToString())}</pre>"));
        app.MapGet("/missing", () => Results.Content(Page("missing", "<p>not here</p>", "#fff"), "text/html", statusCode: 404));
        // The error is thrown from a timer, so it is uncaught and comes after the script itself
        // has finished.
        app.MapGet("/console", () => Html("console", "<script>console.log('hello from the page', 42); setTimeout(() => { throw new Error('boom in page'); }, 0);</script>"));
        app.MapGet("/storage", () => Html("storage", "<script>localStorage.setItem('kept', 'yes');</script>"));
        // Fixed positions let tests aim by coordinates: the button spans x 20 to 219 and y 140 to
        // 199, so 120,170 hits its middle. The tall element makes the page scroll, and the form
        // handler returns false so that submitting does not navigate away and lose the counters.
        app.MapGet("/input", () => Html("input", """
            <style>body{margin:0} #field{position:absolute;left:20px;top:20px;width:300px;height:40px;font-size:20px}
            #other{position:absolute;left:20px;top:80px;width:300px;height:40px}
            #button{position:absolute;left:20px;top:140px;width:200px;height:60px}
            #pad{position:absolute;left:0;top:220px;width:400px;height:200px;background:#ddd}
            #tall{position:absolute;left:0;top:0;width:10px;height:5000px}</style>
            <form id="form" onsubmit="window.submitted = (window.submitted||0)+1; return false;">
            <input id="field" autocomplete="off"><input id="other" autocomplete="off">
            <input type="submit" id="submit" style="position:absolute;left:340px;top:20px"></form>
            <button id="button" onclick="window.clicks=(window.clicks||0)+1" ondblclick="window.dbl=(window.dbl||0)+1">click</button>
            <div id="pad"></div><div id="tall"></div>
            <script>
              window.clicks = 0; window.drag = [];
              const pad = document.getElementById('pad');
              pad.addEventListener('mousedown', e => window.drag.push('down:' + e.clientX + ',' + e.clientY));
              window.addEventListener('mousemove', e => { if (e.buttons & 1) window.drag.push('move'); });
              window.addEventListener('mouseup', e => window.drag.push('up:' + e.clientX + ',' + e.clientY));
            </script>
            """));
        // The box swings between 200 - 150 = 50 and 200 + 150 = 350 pixels, so the picture keeps
        // changing. The inline background starts empty, so the first press turns it white, the
        // second black, the third white again.
        app.MapGet("/animated", () => Html("animated", """
            <style>body{margin:0;background:#123} #box{position:absolute;width:120px;height:120px;background:#f80;left:0;top:200px}</style>
            <div id="box"></div>
            <script>
              const box = document.getElementById('box');
              document.addEventListener('mousedown', () => document.body.style.background = document.body.style.background === 'rgb(255, 255, 255)' ? '#000' : '#fff');
              (function step(t) { box.style.left = (200 + 150 * Math.sin(t / 300)) + 'px'; requestAnimationFrame(step); })(0);
            </script>
            """));
        // The pattern repeats every two pixels: even page columns are white, odd ones black. The
        // fixed element fills the viewport at whatever size it has.
        app.MapGet("/stripes", () => Results.Content(
            "<!doctype html><html><body style='margin:0'><div style='position:fixed;inset:0;background:repeating-linear-gradient(90deg,#fff 0 1px,#000 1px 2px)'></div></body></html>",
            "text/html"));
        // Built without Page, which would set a background colour.
        app.MapGet("/transparent", () => Results.Content("<!doctype html><html><body><p style='margin:0'>.</p></body></html>", "text/html"));
        app.MapGet("/redirect", (string to) => Results.Redirect(to));
        // Port 1 is another origin, so the request for /elsewhere does not appear in this site's
        // record.
        app.MapGet("/redirect-out", () => Results.Redirect("http://127.0.0.1:1/elsewhere"));
        app.MapGet("/{**rest}", (string rest) => Html(rest, $"<h1>{WebUtility.HtmlEncode(rest)}</h1>"));
        await app.StartAsync();
        // The addresses hold the real port only after StartAsync, and Single fits because Listen
        // is called once.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        site.port = new Uri(address).Port;
        return site;
    }

    private static IResult Html(string title, string body, string color = "#ffffff") => Results.Content(Page(title, body, color), "text/html");

    private static string Page(string title, string body, string color) =>
        $"<!doctype html><html><head><title>{title}</title></head><body style='background:{color}'>{body}</body></html>";

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
