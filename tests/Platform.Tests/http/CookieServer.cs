using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Xunit;

namespace BriskWrapper.Tests.Http;

/// <summary>A Kestrel server on 127.0.0.1 that sets cookies the way a site does and echoes what it receives.</summary>
public sealed class CookieServer : IAsyncLifetime
{
    private WebApplication? _app;

    public int port { get; private set; }

    /// <summary>The server under a *.localhost name, reached through the loopback connect step.</summary>
    public string Url(string host, string path) => $"http://{host}:{port}{path}";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, 0);
            // Byte for byte both ways: a header text is its bytes, one character each.
            kestrel.RequestHeaderEncodingSelector = _ => Encoding.Latin1;
            kestrel.ResponseHeaderEncodingSelector = _ => Encoding.Latin1;
        });
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapGet("/login", (HttpContext context) =>
        {
            context.Response.Headers.SetCookie = new([
                "session=abc,def; Path=/; HttpOnly",
                "wide=1; Domain=briskfield.localhost; Path=/",
                "secure=1; Secure; Path=/",
                "dated=1; Expires=Wed, 21 Oct 2099 07:28:00 GMT; Path=/",
            ]);
            return "ok";
        });
        app.MapGet("/logout", (HttpContext context) =>
        {
            context.Response.Headers.SetCookie = "session=; Max-Age=0; Path=/";
            return "bye";
        });
        app.MapGet("/echo", (HttpContext context) => context.Request.Headers.Cookie.ToString());
        // Sets the Set-Cookie text of "c" written in the encoding "enc" (utf8 or latin1).
        app.MapGet("/set", (HttpContext context, string c, string enc) =>
        {
            var bytes = (enc == "latin1" ? Encoding.Latin1 : Encoding.UTF8).GetBytes(c);
            context.Response.Headers.SetCookie = Encoding.Latin1.GetString(bytes);
            return "set";
        });
        // The bytes of the Cookie header received, in hex, and the names of every header line.
        app.MapGet("/bytes/{**rest}", (HttpContext context) => Convert.ToHexString(Encoding.Latin1.GetBytes(context.Request.Headers.Cookie.ToString())));
        app.MapGet("/headers", (HttpContext context) => string.Join(",", context.Request.Headers.Keys.Order(StringComparer.OrdinalIgnoreCase)));
        app.MapGet("/hop", (HttpContext context) =>
        {
            context.Response.Headers.SetCookie = "hop=1; Path=/";
            return Results.Redirect("/echo");
        });
        app.MapPost("/form", () => Results.Redirect("/method"));
        app.Map("/method", (HttpContext context) => context.Request.Method);
        app.MapGet("/away", (HttpContext context) => Results.Redirect(Url("api.briskfield.localhost", "/echo")));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        port = new Uri(address).Port;
        _app = app;
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.DisposeAsync();
        }
    }
}
