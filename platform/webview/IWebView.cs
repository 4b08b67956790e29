using BriskWrapper.Platform.Http;
using Raylib_cs;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// The embedded web view as the game screen uses it. Every member is called on the main thread
/// and every callback arrives there. Operations that talk to the browser return a task that ends
/// when the browser has done it; they are carried out in the order they were called, and a
/// failure is logged rather than thrown (the game carries on), except where a member says otherwise.
/// </summary>
public interface IWebView : IDisposable
{
    /// <summary>
    /// Starts the view with its callbacks. <paramref name="transparent"/> lets the window's
    /// background show where the page paints none; an empty <paramref name="userAgent"/> keeps the
    /// component's default (a normal desktop browser's). The task ends when the browser is ready
    /// and fails with <see cref="ChromiumNotFoundException"/> when none is installed.
    /// </summary>
    Task Init(WebViewCallbacks callbacks, bool transparent, string userAgent);

    /// <summary>
    /// Starts the component ahead of <see cref="Init"/> (which must then pass the same
    /// <paramref name="transparent"/> and <paramref name="userAgent"/>) so it is ready when its
    /// screen opens; loads no page. A component with nothing to start early does nothing.
    /// </summary>
    void Prestart(bool transparent, string userAgent)
    {
    }

    WebViewVisibility visibility { get; }

    /// <summary>Shows or hides the view; hidden, it is not drawn and takes no input, and the page keeps running.</summary>
    void SetVisibility(WebViewVisibility visibility);

    /// <summary>
    /// Sets the allow, deny, hook and new-window patterns and the home site (see
    /// <see cref="URLPatterns"/>) for every later navigation, including same-document ones. Throws
    /// <see cref="ArgumentException"/>, quoting the pattern, when one is not a valid regular
    /// expression; the old patterns then stay.
    /// </summary>
    Task SetURLPatterns(string allow, string deny, string hook, string newWindow, string home = "");

    /// <summary>Stores the cookies of a Cookie header text ("a=1; b=2") for that URL.</summary>
    Task SetCookies(string url, string cookieHeader);

    /// <summary>The Cookie header text of the cookies held for that URL (HttpOnly ones too), or "".</summary>
    Task<string> GetCookies(string url);

    /// <summary>
    /// Stores cookies with every attribute they carry: a domain cookie under its domain, a
    /// host-only one for its host alone, with path, expiry, Secure, HttpOnly and SameSite. A
    /// cookie of the same name, domain and path replaces the one held.
    /// </summary>
    Task SetCookies(IReadOnlyList<JarCookie> cookies);

    /// <summary>The cookies held for that URL (HttpOnly ones too) in the cookie report's form, or none.</summary>
    Task<IReadOnlyList<JsonCookie>> GetCookieList(string url);

    /// <summary>
    /// After the view stopped (see <see cref="WebViewCallbacks.stopped"/>): starts a fresh browser
    /// with the cookies of the last one and the page last asked for. Does nothing while a browser
    /// runs. The task ends when the new browser is ready or has failed, which stops the view again.
    /// </summary>
    Task Restart();

    /// <summary>Shows that URL (subject to the URL patterns).</summary>
    Task LoadURL(string url);

    /// <summary>
    /// One step back in the page's history, as the browser's back button does, passing over the
    /// entries whose URL <paramref name="skip"/> holds; nothing happens when no entry is left.
    /// </summary>
    Task GoBack(IReadOnlySet<string>? skip = null);

    /// <summary>Loads the previous history entry's URL anew, as a new navigation, passing over the entries <paramref name="skip"/> holds.</summary>
    Task GoToPreviousURL(IReadOnlySet<string>? skip = null);

    /// <summary>Shows or hides the view's own full-window loading overlay.</summary>
    void ShowLoading(bool show);

    bool loadingVisible { get; }

    /// <summary>Clears the local storage of every site the view has shown.</summary>
    Task ClearLocalStorage();

    /// <summary>Removes every cookie of the browser.</summary>
    Task ClearCookies();

    /// <summary>The URL of the page shown now, or "" before the first page.</summary>
    string currentURL { get; }

    /// <summary>Shows a short text over the view for about two seconds.</summary>
    void ShowToast(string text);

    /// <summary>Where the page is drawn, in window pixels; null fills the window and follows its size.</summary>
    Rectangle? viewRect { get; set; }

    /// <summary>
    /// Whether <see cref="Update"/> forwards the window's input to the page; false while something
    /// native lies over the view. New frames still arrive and are drawn either way.
    /// </summary>
    bool acceptsInput { get; set; }

    /// <summary>Once per frame on the main thread: input forwarding, new frames, size changes.</summary>
    void Update();

    /// <summary>Draws the page, the loading overlay and the toast; call inside the frame's drawing.</summary>
    void Draw();
}
