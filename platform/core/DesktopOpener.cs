using System.Diagnostics;

namespace BriskWrapper.Platform;

/// <summary>
/// Hands http and https URLs to the desktop's opener (xdg-open) as a single argument, never
/// through a shell. Every other scheme is refused.
/// </summary>
public sealed class DesktopOpener : IURLOpener
{
    private sealed class State
    {
        public IURLOpener opener = new DesktopOpener();
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>The opener of the run; tests put a recording one in its place for their run.</summary>
    public static IURLOpener current
    {
        get => state.opener;
        set => state.opener = value;
    }

    public static bool IsOpenable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public bool Open(string url)
    {
        if (!IsOpenable(url))
        {
            Log.Warning("Refused to open a URL that is not http or https: " + url);
            return false;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("Could not open " + url + ": " + e.Message);
            return false;
        }
    }
}
