/*
 * Compares whole messages, character by character, with the text expected on the DevTools pipe.
 * Commands are built by BrowserSession and CookieParams and encoded through Wire, which uses
 * DevToolsConnection.Encode. Input frames go through an InputForwarder into RecordingSink, which
 * encodes them with the same Wire and keeps only the method and its parameters. As the comparison
 * is of text and not of parsed JSON, a changed member order fails too.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using BriskWrapper.Platform.Http;
using BriskWrapper.Platform.WebView;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.WebView;

/// <summary>
/// The exact text of commands on the DevTools pipe: member names, their order, numbers against
/// strings, booleans, nested arrays, members left out, escaping, and the NUL that ends each one.
/// The browser ignores nothing it does not know silently, so a renamed member or a number sent as
/// a text would break a command without any error here.
/// </summary>
public sealed class DevToolsWireTests
{
    /// <summary>
    /// Encodes one command and returns its text without the closing NUL, after checking that the
    /// NUL is there. Without a session id the sessionId member is left out, whereas missing
    /// parameters still give an empty params object.
    /// </summary>
    private static string Wire(long id, string method, JsonObject? parameters, string? sessionId)
    {
        var bytes = DevToolsConnection.Encode(id, method, parameters, sessionId);
        bytes[^1].ShouldBe((byte)0, "every message ends with a NUL");
        return Encoding.UTF8.GetString(bytes, 0, bytes.Length - 1);
    }

    [Fact]
    public void CommandsHaveTheirExactWireText()
    {
        // A domain without a leading dot must go out as a url, here with https because the cookie
        // is secure, and the empty path as "/". The expiry lies 30 seconds into 2100, so
        // 4102444800 + 30 = 4102444830.
        var cookie = new JarCookie("sid", "v=1") { domain = "game.localhost", path = "", secure = true, httpOnly = true, sameSite = "Lax", expires = new DateTime(2100, 1, 1, 0, 0, 30, DateTimeKind.Utc) };
        // The leading dot makes this one go out with a domain member and no url. Its sameSite
        // "None" is left out, as the cookie is not secure, and so is the expiry it does not have.
        var domainCookie = new JarCookie("pref", "é") { domain = ".game.localhost", path = "/api", sameSite = "None" };
        // Every case is sent with id 1. In the frame acknowledgement the outer sessionId is the
        // text of the session, while the inner one is the number 3. The screencast limits are the
        // view size times its scale: 640 x 1.5 = 960 and 480 x 1.5 = 720. A scale of 1 must be
        // written as 1, without decimals.
        var cases = new (string method, JsonObject? parameters, string? sessionId, string expected)[]
        {
            ("Page.screencastFrameAck", BrowserSession.FrameAck(3), "S1",
                """{"id":1,"method":"Page.screencastFrameAck","sessionId":"S1","params":{"sessionId":3}}"""),
            ("Fetch.continueRequest", BrowserSession.ContinueRequest("interception-job-1.0"), null,
                """{"id":1,"method":"Fetch.continueRequest","params":{"requestId":"interception-job-1.0"}}"""),
            ("Fetch.failRequest", BrowserSession.FailRequest("interception-job-2.0"), null,
                """{"id":1,"method":"Fetch.failRequest","params":{"requestId":"interception-job-2.0","errorReason":"Aborted"}}"""),
            ("Page.stopScreencast", null, "S1",
                """{"id":1,"method":"Page.stopScreencast","sessionId":"S1","params":{}}"""),
            ("Page.startScreencast", BrowserSession.StartScreencastParameters(80, new ViewSize(640, 480, 1.5)), "S1",
                """{"id":1,"method":"Page.startScreencast","sessionId":"S1","params":{"format":"jpeg","quality":80,"maxWidth":960,"maxHeight":720,"everyNthFrame":1}}"""),
            ("Emulation.setDeviceMetricsOverride", BrowserSession.Metrics(new ViewSize(640, 480, 1.25)), "S1",
                """{"id":1,"method":"Emulation.setDeviceMetricsOverride","sessionId":"S1","params":{"width":640,"height":480,"deviceScaleFactor":1.25,"mobile":false}}"""),
            ("Emulation.setDeviceMetricsOverride", BrowserSession.Metrics(new ViewSize(400, 300, 1)), "S1",
                """{"id":1,"method":"Emulation.setDeviceMetricsOverride","sessionId":"S1","params":{"width":400,"height":300,"deviceScaleFactor":1,"mobile":false}}"""),
            ("Emulation.setDefaultBackgroundColorOverride", BrowserSession.BackgroundColor(State(transparent: true)), "S1",
                """{"id":1,"method":"Emulation.setDefaultBackgroundColorOverride","sessionId":"S1","params":{"color":{"r":12,"g":34,"b":56,"a":1}}}"""),
            ("Emulation.setDefaultBackgroundColorOverride", BrowserSession.BackgroundColor(State(transparent: false)), "S1",
                """{"id":1,"method":"Emulation.setDefaultBackgroundColorOverride","sessionId":"S1","params":{"color":{"r":255,"g":255,"b":255,"a":1}}}"""),
            ("Network.setCookies", new JsonObject { ["cookies"] = new JsonArray(CookieParams.From(cookie), CookieParams.From(domainCookie)) }, "S1",
                """{"id":1,"method":"Network.setCookies","sessionId":"S1","params":{"cookies":["""
                + """{"name":"sid","value":"v=1","path":"/","secure":true,"httpOnly":true,"url":"https://game.localhost/","sameSite":"Lax","expires":4102444830},"""
                + """{"name":"pref","value":"\u00E9","path":"/api","secure":false,"httpOnly":false,"domain":".game.localhost"}]}}"""),
            // Texts are escaped as JSON is by default: markup, ampersands and non-ASCII characters as \u escapes.
            ("Page.navigate", new JsonObject { ["url"] = "https://game.localhost/?q=<é>&x=\"1\"" }, "S\u00E9",
                """{"id":1,"method":"Page.navigate","sessionId":"S\u00E9","params":{"url":"https://game.localhost/?q=\u003C\u00E9\u003E\u0026x=\u00221\u0022"}}"""),
        };
        foreach (var (method, parameters, sessionId, expected) in cases)
        {
            Wire(1, method, parameters, sessionId).ShouldBe(expected, method);
        }
        // The largest id must keep all its digits, which it would lose if it passed through a
        // floating-point number.
        Wire(long.MaxValue, "Browser.getVersion", null, null).ShouldBe("""{"id":9223372036854775807,"method":"Browser.getVersion","params":{}}""");
    }

    [Fact]
    public void InputEventsHaveTheirExactWireText()
    {
        var sink = new RecordingSink();
        // One forwarder serves all three frames because it remembers the buttons of the last one.
        // A release is sent only because the second frame no longer holds the left button.
        var forwarder = new InputForwarder();
        var view = new Rectangle(10, 10, 200, 100);
        // Positions are sent relative to the view, whose corner is at 10,10: 110.5 - 10 = 100.5
        // and 60 - 10 = 50.
        var at = new Vector2(110.5f, 60);
        // Gives a move and then a press. The move still reports no buttons, since the press has
        // not been sent yet.
        forwarder.Forward(new InputFrame { mouse = at, buttons = MouseButtons.Left, modifiers = KeyModifiers.Control }, view, 1, 1000, sink);
        // Gives the release first and then the wheel. Wheel steps are multiplied by -100, so 0.5
        // becomes a deltaX of -50 and -1 a deltaY of 100.
        forwarder.Forward(new InputFrame { mouse = at, wheel = new Vector2(0.5f, -1) }, view, 1, 1100, sink);
        // The pointer is now outside the view and no mouse event is expected. The typed character
        // goes out as a keyDown and keyUp pair ahead of the key changes. ArrowLeft gives no text
        // and is sent as rawKeyDown, while Enter carries "\r" as its text.
        forwarder.Forward(new InputFrame
        {
            mouse = new Vector2(-50, -50),
            characters = ["é".EnumerateRunes().Single().Value],
            keys = [new KeyChange(WebKey.ArrowLeft, down: true, repeat: true), new KeyChange(WebKey.Enter, down: true), new KeyChange(WebKey.Enter, down: false)],
            modifiers = KeyModifiers.Shift,
        }, view, 1, 1200, sink);

        sink.sent.ShouldBe(
        [
            """Input.dispatchMouseEvent {"type":"mouseMoved","x":100.5,"y":50,"button":"none","buttons":0,"clickCount":0,"modifiers":2}""",
            """Input.dispatchMouseEvent {"type":"mousePressed","x":100.5,"y":50,"button":"left","buttons":1,"clickCount":1,"modifiers":2}""",
            """Input.dispatchMouseEvent {"type":"mouseReleased","x":100.5,"y":50,"button":"left","buttons":0,"clickCount":1,"modifiers":0}""",
            """Input.dispatchMouseEvent {"type":"mouseWheel","x":100.5,"y":50,"deltaX":-50,"deltaY":100,"modifiers":0}""",
            """Input.dispatchKeyEvent {"type":"keyDown","text":"\u00E9","unmodifiedText":"\u00E9","key":"\u00E9","modifiers":8}""",
            """Input.dispatchKeyEvent {"type":"keyUp","key":"\u00E9","modifiers":8}""",
            """Input.dispatchKeyEvent {"type":"rawKeyDown","key":"ArrowLeft","code":"ArrowLeft","windowsVirtualKeyCode":37,"nativeVirtualKeyCode":37,"autoRepeat":true,"modifiers":8}""",
            """Input.dispatchKeyEvent {"type":"keyDown","key":"Enter","code":"Enter","windowsVirtualKeyCode":13,"nativeVirtualKeyCode":13,"text":"\r","unmodifiedText":"\r","autoRepeat":false,"modifiers":8}""",
            """Input.dispatchKeyEvent {"type":"keyUp","key":"Enter","code":"Enter","windowsVirtualKeyCode":13,"nativeVirtualKeyCode":13,"autoRepeat":false,"modifiers":8}""",
        ]);
    }

    [Theory]
    [InlineData("", "\"\"")]
    [InlineData("^https?://game\\.localhost/hook", "\"^https?://game\\\\.localhost/hook\"")]
    [InlineData("a\"b'</script>é\n", "\"a\\u0022b\\u0027\\u003C/script\\u003E\\u00E9\\n\"")]
    public void PatternsBecomeScriptStringLiterals(string pattern, string literal) =>
        NavigationScript.Literal(pattern).ShouldBe(literal);

    /// <summary>
    /// Only transparent differs between the two background cases: when it is true the colour
    /// 12,34,56 is sent, otherwise opaque white.
    /// </summary>
    private static SessionState State(bool transparent) =>
        new(URLPatterns.none, new ViewSize(400, 300, 1), screencast: false, transparent, "", (12, 34, 56), 80);

    /// <summary>
    /// Stands in for the browser's side of the pipe and keeps the events in the order they were
    /// dispatched, so the test checks their sequence as well as their text.
    /// </summary>
    private sealed class RecordingSink : IInputSink
    {
        public readonly List<string> sent = [];

        // Through the pipe's own encoding, less its envelope, so the text is what the browser reads.
        public void Dispatch(string method, JsonObject parameters)
        {
            var wire = Wire(1, method, parameters, null);
            // The double dollar sign makes single braces literal, so only the part in double
            // braces is filled in.
            var envelope = $$"""{"id":1,"method":"{{method}}","params":""";
            wire.ShouldStartWith(envelope);
            // Cuts off the envelope in front and the one brace that closes it: a message ending in
            // "params":{"x":1}} leaves {"x":1}.
            sent.Add(method + " " + wire[envelope.Length..^1]);
        }
    }
}
