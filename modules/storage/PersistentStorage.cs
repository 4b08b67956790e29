using System.Diagnostics.CodeAnalysis;
using BriskWrapper.Platform;

namespace Modules;

/// <summary>
/// Stores one record per file in "StoredData" under the data directory, in the MS-NRBF format.
/// A file that cannot be read as the expected record logs an error, is kept aside and loads as
/// none; a save replaces the old file only once the new one is completely on disk.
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
    public static void Save<[DynamicallyAccessedMembers(StoredType.members)] T>(T? data, string fileName) where T : class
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
    /// The record stored in fileName.dat, or null when there is none or the file is empty. A file
    /// that cannot be read as a <typeparamref name="T"/> (damaged, another record, an input/output
    /// failure) logs an error, is kept aside (see <see cref="DamagedFiles"/>) so that the next save
    /// cannot overwrite it, and loads as none. Nothing the file holds makes this throw.
    /// </summary>
    public static T? Load<[DynamicallyAccessedMembers(StoredType.members)] T>(string fileName) where T : class
    {
        CheckFileName(fileName);
        var path = PathOf(fileName);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == 0)
            {
                return null;
            }
            using var memory = new MemoryStream(bytes, writable: false);
            return NrbfReader.Deserialize<T>(memory);
        }
        catch (Exception e)
        {
            // The bytes are parsed in memory, so whatever fails here says the file is not a
            // readable record: the decoder's and the reader's refusals, and input/output errors.
            Log.Error("A " + e.GetType().Name + " occurred while loading data from " + path + ": " + Printable(e.Message));
            lock (_saving)
            {
                DamagedFiles.KeepAside(path);
            }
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

    /// <summary>
    /// A failure's message for the log: it may quote names read from the damaged file, so control
    /// characters are shown escaped (no forged or broken log lines) and the text is kept short.
    /// </summary>
    private static string Printable(string message)
    {
        const int MaxLength = 400;
        var text = new System.Text.StringBuilder(Math.Min(message.Length, MaxLength));
        foreach (var c in message)
        {
            if (text.Length >= MaxLength)
            {
                return text.Append('…').ToString();
            }
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                text.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append(c);
            }
        }
        return text.ToString();
    }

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
