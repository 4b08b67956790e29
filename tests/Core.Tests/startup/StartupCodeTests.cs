/*
 * Maps a 4 MiB file, reads it so that its pages become resident, calls StartupCode.Release and
 * measures through /proc/self/smaps that they have left memory. Reading the mapping again then has
 * to give the same bytes.
 */
using System.Globalization;
using System.IO.MemoryMappedFiles;
using BriskWrapper.App;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Startup;

/// <summary>The start's code image given back: a mapped file of the image's kind leaves the resident set and reads the same afterwards.</summary>
public sealed class StartupCodeTests
{
    [Fact]
    public void The_code_image_mappings_leave_memory_and_read_the_same_afterwards()
    {
        using var folder = new TempFolder();
        var path = folder.File("fixture.r2r.dll");
        var bytes = new byte[4 << 20];
        // The fixed seed gives the same content on each run, and varied bytes would reveal a page
        // that came back zeroed or misplaced.
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        using var view = file.CreateViewAccessor(0, bytes.Length, MemoryMappedFileAccess.Read);
        long sum = 0;
        // One read per 4096 bytes touches each 4 KiB page once: 4 MiB / 4096 = 1024 reads.
        for (var i = 0; i < bytes.Length; i += 4096)
        {
            sum += view.ReadByte(i);
        }
        var resident = ResidentKiB(path);
        // 3 << 10 is 3072 KiB out of the 4096 mapped, which leaves some slack.
        resident.ShouldBeGreaterThanOrEqualTo(3 << 10, "every page was read");

        StartupCode.Release().ShouldBeGreaterThanOrEqualTo(1);

        ResidentKiB(path).ShouldBeLessThan(resident / 4);
        long again = 0;
        for (var i = 0; i < bytes.Length; i += 4096)
        {
            again += view.ReadByte(i);
            // The view stays open across the release, so this read brings the page back from the
            // file.
            view.ReadByte(i).ShouldBe(bytes[i]);
        }
        again.ShouldBe(sum);
    }

    /// <summary>Resident KiB of the mappings of <paramref name="path"/> in this process.</summary>
    private static long ResidentKiB(string path)
    {
        long kib = 0;
        var inFile = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // A mapping's header starts with its address range in hex. The dash is needed too,
            // since a field such as AnonHugePages also begins with a hex digit.
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                inFile = line.EndsWith(path, StringComparison.Ordinal);
            }
            else if (inFile && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                // "Rss: 4096 kB" splits into three parts and the middle one is the number; a file
                // mapped in several pieces is summed.
                kib += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
        }
        return kib;
    }
}
