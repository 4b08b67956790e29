using System.Globalization;

namespace BriskWrapper.Platform.Sdk.Attribution;

/// <summary>
/// The simulated service's memory of this installation, kept in "attribution/install" of the
/// data directory: the device id and the install time. Created on the first launch, and again
/// (the unreadable one kept aside) when the stored one cannot be read.
/// </summary>
internal sealed class InstallRecord
{
    private const string FolderName = "attribution";
    private const string FileName = "install";

    /// <summary>The last millisecond a date can name (9999-12-31); a later one is a damaged record.</summary>
    private static readonly long _maxUnixMilliseconds = DateTimeOffset.MaxValue.ToUnixTimeMilliseconds();

    private InstallRecord(string id, DateTimeOffset installTime, bool createdNow)
    {
        this.id = id;
        this.installTime = installTime;
        this.createdNow = createdNow;
    }

    public string id { get; }

    public DateTimeOffset installTime { get; }

    /// <summary>True when this launch created the record: the first launch of the installation.</summary>
    public bool createdNow { get; }

    public static InstallRecord LoadOrCreate()
    {
        var folder = Path.Combine(DataDirectory.path, FolderName);
        var file = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(file))
            {
                if (Parse(File.ReadAllLines(file)) is { } stored)
                {
                    return stored;
                }
                Log.Error("Attribution simulation: " + file + " does not hold an install record");
                DamagedFiles.KeepAside(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Attribution simulation: could not read " + file + ": " + e.Message);
            DamagedFiles.KeepAside(file);
        }
        var now = SimulatedTime.now;
        // The shape of the real service's ids: install time in milliseconds, "-", 19 random digits.
        var digits = string.Concat(Enumerable.Range(0, 19).Select(_ => (char)('0' + Random.Shared.Next(10))));
        var created = new InstallRecord(now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "-" + digits, now, true);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllLines(file, [created.id, now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Attribution simulation: could not write " + file + ": " + e.Message);
        }
        return created;
    }

    private static InstallRecord? Parse(string[] lines)
    {
        if (lines.Length < 2 || lines[0].Trim().Length == 0
            || !long.TryParse(lines[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var millis)
            || millis > _maxUnixMilliseconds)
        {
            return null;
        }
        return new InstallRecord(lines[0].Trim(), DateTimeOffset.FromUnixTimeMilliseconds(millis), false);
    }
}
