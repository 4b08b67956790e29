using System.Text.Json;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// Same-document navigations (hash changes, history.pushState) never reach the network, so a
/// script in every document listens to the Navigation API's navigate event, cancels those that
/// the hook, deny or allow pattern stops, and reports hooked ones through a binding. Hooked
/// navigations that the page itself starts are cancelled there too, before the browser begins
/// them, which reports them sooner; the rest (the client's own loads, redirects, navigations
/// the page cannot cancel) are stopped at the network request.
/// </summary>
internal static class NavigationScript
{
    public const string bindingName = "__briskNavigate";
    private const string SetterName = "__briskPatterns";

    /// <summary>The script added to every new document, with these patterns built in.</summary>
    public static string Source(URLPatterns patterns) => $$"""
        (() => {
          if (window.{{SetterName}}) { window.{{SetterName}}({{Arguments(patterns)}}); return; }
          let hook = null, deny = null, allow = null;
          const send = (message) => { try { window.{{bindingName}}(JSON.stringify(message)); } catch (e) {} };
          const compile = (text, which) => {
            if (!text) return null;
            try { return new RegExp(text); } catch (e) { send({ kind: 'badPattern', which, message: String(e) }); return null; }
          };
          Object.defineProperty(window, '{{SetterName}}', {
            value: (h, d, a) => { hook = compile(h, 'hook'); deny = compile(d, 'deny'); allow = compile(a, 'allow'); },
          });
          window.{{SetterName}}({{Arguments(patterns)}});
          if (!window.navigation) return;
          window.navigation.addEventListener('navigate', (event) => {
            if (!event.destination) return;
            const url = event.destination.url;
            const same = event.destination.sameDocument;
            if (hook && hook.test(url) && (same || event.cancelable)) {
              if (event.cancelable) event.preventDefault();
              send({ kind: 'hooked', url });
            } else if (same && ((deny && deny.test(url)) || (allow && !allow.test(url)))) {
              if (event.cancelable) event.preventDefault();
            }
          });
        })();
        """;

    /// <summary>An expression that puts new patterns into a document that already runs the script.</summary>
    public static string Update(URLPatterns patterns) =>
        $"window.{SetterName} && window.{SetterName}({Arguments(patterns)})";

    private static string Arguments(URLPatterns patterns) =>
        string.Join(", ", Literal(patterns.hook), Literal(patterns.deny), Literal(patterns.allow));

    /// <summary>A JavaScript string literal of the text, escaped as JSON is (quotes, controls, markup and non-ASCII characters).</summary>
    internal static string Literal(string text) => "\"" + JsonEncodedText.Encode(text).Value + "\"";
}
