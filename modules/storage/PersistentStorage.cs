using System.Runtime.Serialization;
using System.Text;
using BriskWrapper.Platform;

namespace Modules;

/// <summary>
/// Stores one record per file in "StoredData" under the data directory, in the MS-NRBF format.
/// A file that cannot be read as the expected record logs an error and loads as none; a save
/// replaces the old file only once the new one is completely on disk.
/// </summary>
public static class PersistentStorage
{
    public const string subfolder = "StoredData";
    public const string extension = ".dat";

    private static readonly Lock _saving = new();

    /// <summary>The storage directory inside the data directory.</summary>
    public static string dataPath => Path.Combine(DataDirectory.path, subfolder);

    /// <summary>
    /// Writes <paramref name="data"/> to fileName.dat. The record is serialised in memory and
    /// written to a temporary file beside the target, which then replaces the old file in one
    /// rename: a failure or a crash part-way leaves the previous record as it was.
    /// </summary>
    public static void Save<T>(T? data, string fileName) where T : class
    {
        CheckFileName(fileName);
        if (data is null)
        {
            Log.Error("Trying to save null object to persistent storage file " + fileName);
            return;
        }
        var bytes = NrbfWriter.Serialize(data);
        lock (_saving)
        {
            Directory.CreateDirectory(dataPath);
            var target = PathOf(fileName);
            var temporary = target + ".tmp";
            try
            {
                using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    file.Write(bytes);
                    file.Flush(flushToDisk: true);
                }
                File.Move(temporary, target, overwrite: true);
            }
            catch
            {
                TryDelete(temporary);
                throw;
            }
        }
    }

    /// <summary>
    /// The record stored in fileName.dat, or null when there is none, the file is empty, or it
    /// does not hold a readable <typeparamref name="T"/> (then an error names the file).
    /// Input/output errors pass to the caller.
    /// </summary>
    public static T? Load<T>(string fileName) where T : class
    {
        CheckFileName(fileName);
        var path = PathOf(fileName);
        if (!File.Exists(path))
        {
            return null;
        }
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length == 0)
        {
            return null;
        }
        try
        {
            using var memory = new MemoryStream(bytes, writable: false);
            return NrbfReader.Deserialize<T>(memory);
        }
        catch (Exception e) when (IsFormatFailure(e))
        {
            Log.Error("A " + e.GetType().Name + " occurred while loading data from " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Deletes the storage directory with every stored record.</summary>
    public static void ClearAllFiles()
    {
        var path = dataPath;
        if (!Directory.Exists(path))
        {
            return;
        }
        Log.Info("Removing directory: " + path);
        Directory.Delete(path, recursive: true);
    }

    private static string PathOf(string fileName) => Path.Combine(dataPath, fileName + extension);

    /// <summary>The decoder's and the reader's ways of saying that bytes are not a record of the expected type.</summary>
    private static bool IsFormatFailure(Exception e) =>
        e is SerializationException or NotSupportedException or EndOfStreamException or DecoderFallbackException
            or InvalidOperationException or KeyNotFoundException or InvalidCastException or OverflowException
            or FormatException or ArgumentException;

    private static void CheckFileName(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
        {
            throw new ArgumentException($"'{fileName}' is not a plain file name", nameof(fileName));
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
