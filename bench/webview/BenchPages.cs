/*
 * Serves a few fixed HTML pages from memory over HTTP on the loopback address. The constructor
 * finds a free port, starts the listener and leaves Serve running as a background task. Serve
 * answers requests one after another, looking the path up in the page table, until Dispose closes
 * the listener and so ends its wait. Callers get their addresses from Url, which needs the port
 * chosen in the constructor.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BriskWrapper.Bench.WebView;

/// <summary>The bench's pages, served on 127.0.0.1 (a site page behaves as the game does; data: URLs do not).</summary>
internal sealed class BenchPages : IDisposable
{
    /// <summary>
    /// Keys are compared exactly and with case, against the path alone. The table is filled once
    /// and then only read.
    /// </summary>
    private static readonly Dictionary<string, string> _pages = new()
    {
        ["/animated"] = """
            <body style="margin:0;background:#123"><div id="b" style="position:absolute;width:120px;height:120px;background:#f80;top:300px"></div>
            <script>(function s(t){b.style.left=(200+150*Math.sin(t/300))+'px';b.style.transform='rotate('+(t/10)+'deg)';requestAnimationFrame(s)})(0)</script></body>
            """,
        ["/toggle"] = """
            <body style="margin:0;height:100vh;background:#000"
              onmousedown="document.body.style.background = document.body.style.background == 'rgb(255, 255, 255)' ? '#000' : '#fff'"></body>
            """,
        ["/hook"] = """<body style="margin:0"><a href="/hooked/target" style="display:block;height:100vh;background:#284">hooked</a></body>""",
        ["/first"] = "<h1>first page</h1>",
        // Two pages of a home screen's kind (styled text, a list, a canvas painted by script), loaded in turn.
        ["/home-a"] = HomePage("#1d3557"),
        ["/home-b"] = HomePage("#2a9d8f"),
        // The same with a small element moving all the time, so that frames of the old page keep coming up to the new one.
        ["/home-a-live"] = HomePage("#1d3557") + Mover,
        ["/home-b-live"] = HomePage("#2a9d8f") + Mover,
    };

    /// <summary>
    /// Appended after HomePage's markup, so its id must differ from the canvas's "c". It turns t/5
    /// degrees, 200 a second, and asks for a new frame each time.
    /// </summary>
    private const string Mover = """
        <div id="m" style="position:fixed;right:20px;top:20px;width:40px;height:40px;background:#fc3"></div>
        <script>(function s(t){m.style.transform='rotate('+(t/5)+'deg)';requestAnimationFrame(s)})(0)</script>
        """;

    /// <summary>
    /// With $$ only doubled braces are filled in, so the single braces of the CSS and script stay
    /// as they are. Points come from i * 37 % 101: entry 3 shows 111 % 101 = 10. The last bar ends
    /// at 39 * 13 + 12 = 519, inside the canvas's 540.
    /// </summary>
    private static string HomePage(string color) => $$"""
        <style>body{margin:0;font:16px sans-serif;background:{{color}};color:#fff}li{padding:8px;border-bottom:1px solid #fff3}</style>
        <h1 style="padding:16px">Home</h1><canvas id="c" width="540" height="200"></canvas>
        <ul>{{string.Concat(Enumerable.Range(1, 30).Select(i => $"<li>Entry {i}: <b>{i * 37 % 101}</b> points</li>"))}}</ul>
        <a href="/hooked/shop">shop</a>
        <script>const g=c.getContext('2d');for(let i=0;i<40;i++){g.fillStyle='hsl('+i*9+',70%,60%)';g.fillRect(i*13,200-i*5,12,i*5)}</script>
        """;

    private readonly HttpListener _listener = new();

    public BenchPages()
    {
        // Port 0 lets the system pick a free port, which the listener's prefix must name. The
        // probe has to be closed before the listener can bind the same port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int port { get; }

    /// <summary>
    /// The path must begin with a slash, since it follows the port directly.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{port}{path}";

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending wait throw, so this is the loop's normal
                // end.
                return;
            }
            var found = _pages.TryGetValue(context.Request.Url?.AbsolutePath ?? "", out var body);
            // Encoded first because the content length counts bytes, not characters, and must be
            // set before the body is written.
            var bytes = Encoding.UTF8.GetBytes("<!doctype html><html><head><meta charset=utf-8></head>" + (body ?? "not found") + "</html>");
            context.Response.StatusCode = found ? 200 : 404;
            context.Response.ContentType = "text/html; charset=utf-8";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            context.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}
