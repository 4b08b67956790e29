/*
 * Creates a randomly named directory in the constructor, hands out paths inside it, and removes it
 * in Dispose.
 */
namespace BriskWrapper.TestSupport;

/// <summary>A fresh temporary folder, deleted with its content on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        path = Path.Combine(Path.GetTempPath(), "bw-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(path);
    }

    public string path { get; }

    public string File(string name) => Path.Combine(path, name);

    public void Dispose()
    {
        // Locked files or an already deleted folder (DirectoryNotFoundException is an IOException)
        // don't throw here, so leftovers may remain.
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
