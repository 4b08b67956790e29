using System.Diagnostics;

namespace BriskWrapper.Platform;

/// <summary>
/// Hands http and https URLs to the desktop's opener (xdg-open) as a single argument, never
/// through a shell. Every other scheme is refused.
/// </summary>
public sealed class DesktopOpener : IURLOpener
{
    /// <summary>The opener the client uses; tests put a recording one in its place.</summary>
    public static IURLOpener current { get; set; } = new DesktopOpener();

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
