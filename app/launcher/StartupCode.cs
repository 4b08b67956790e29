using System.Globalization;
using System.Runtime.InteropServices;
using BriskWrapper.Platform;

namespace BriskWrapper.App;

/// <summary>
/// Gives the pages of the client's precompiled code image (the composite ReadyToRun file) back
/// to the system once the start is over. The start runs much code that never runs again (the
/// settings and stored records, the start-up sequence, the browser's launch) and the kernel maps
/// the neighbours of every page touched, so most of the image stays resident though little of it
/// is used; the code and data the game screen uses come back at their next use, from the page
/// cache. Pages the runtime wrote (fixed-up cells of the data section, a few hundred KiB to 2 MiB)
/// are not copies of the file: the kernel skips them without swap and swaps them out with it.
/// </summary>
public static partial class StartupCode
{
    private const int PageOut = 21; // MADV_PAGEOUT, Linux 5.4 and later

    /// <summary>Pages out the image's mappings; returns how many were given back (0 where the system offers no way).</summary>
    public static int Release()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }
        var released = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // start-end perms offset dev inode path
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length < 6 || !fields[5].EndsWith(".r2r.dll", StringComparison.Ordinal))
                {
                    continue;
                }
                var range = fields[0].Split('-');
                var start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var end = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (madvise((nint)start, (nuint)(end - start), PageOut) == 0)
                {
                    released++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("[LAUNCHER] The start-up code stays resident: " + e.Message);
        }
        return released;
    }

    [LibraryImport("libc")]
    private static partial int madvise(nint address, nuint length, int advice);
}
