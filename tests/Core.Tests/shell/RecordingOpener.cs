using BriskWrapper.Platform;

namespace BriskWrapper.Tests;

/// <summary>An opener that only writes down what it was asked to open.</summary>
public sealed class RecordingOpener : IURLOpener
{
    public List<string> opened { get; } = new();

    public bool Open(string url)
    {
        opened.Add(url);
        return true;
    }
}
