namespace BriskWrapper.Platform;

/// <summary>Opens a URL outside the client, in the desktop's browser.</summary>
public interface IURLOpener
{
    /// <summary>True when the URL was handed on; false when it was refused (not http or https) or failed.</summary>
    bool Open(string url);
}
