using System.Collections.Concurrent;
using BriskWrapper.Platform;

namespace BriskWrapper.Tests.WebView;

/// <summary>Stands in for the desktop's browser: records what it was asked to open.</summary>
public sealed class RecordingOpener : IURLOpener
{
    private readonly ConcurrentQueue<string> _opened = new();

    /// <summary>The one opener of this test assembly, installed on first use.</summary>
    public static RecordingOpener installed { get; } = Install();

    public IReadOnlyList<string> opened => _opened.ToArray();

    public bool Open(string url)
    {
        _opened.Enqueue(url);
        return true;
    }

    private static RecordingOpener Install()
    {
        var opener = new RecordingOpener();
        DesktopOpener.current = opener;
        return opener;
    }
}
