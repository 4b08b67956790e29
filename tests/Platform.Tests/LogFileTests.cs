/*
 * Checks that lines logged right after Log.Configure names a folder reach the file complete, in
 * order and with their own times, and that a run without a file writes to the console at once. Log
 * is static and shared, so each test starts with TestRun.Fresh and Dispose calls it again
 * afterwards. WriteLines produces numbered lines that FileLine parses back, so a change to the
 * text of one needs the same change in the other.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>
/// The log file is opened on a worker once it is named: the lines written until then wait and
/// must all reach the file and the console, in order, each stamped with the time it was written.
/// </summary>
[Collection(ClientRunCollection.Name)]
public sealed partial class LogFileTests : IDisposable
{
    private const int LinesPerThread = 300;

    [Theory]
    [InlineData("closed at once")]
    [InlineData("closed after the file opened")]
    public void Every_line_written_while_the_file_opens_reaches_it_in_order_with_its_own_time(string when)
    {
        using var folder = new TempFolder();
        TestRun.Fresh();
        // Stamps in the file stop at milliseconds, so a line written 0.7 ms into a second reads
        // back as .000, earlier than a reading taken at 0.4 ms. Taking one millisecond off keeps
        // such a line within the bounds.
        var before = TimeProvider.System.GetLocalNow().AddMilliseconds(-1);

        // The first lines come at once, from two threads, while the sinks are still being made.
        Log.Configure(folder.path);
        var other = new Thread(() => WriteLines("B"));
        other.Start();
        WriteLines("A");
        other.Join();
        if (when == "closed after the file opened")
        {
            Log.Info("[TEST] after");
            // Polling until the line is in the file makes this case close the log only after the
            // worker has opened it; without the wait both cases could close during the opening.
            SpinWait.SpinUntil(() => File.Exists(Log.filePath!) && File.ReadAllText(Log.filePath!).Contains("[TEST] after", StringComparison.Ordinal), TimeSpan.FromSeconds(10))
                .ShouldBeTrue("a line written once the file is open goes straight to it");
        }
        var file = Log.filePath!;
        Log.Close();
        var after = TimeProvider.System.GetLocalNow();

        var lines = File.ReadAllLines(file);
        foreach (var thread in new[] { "A", "B" })
        {
            // The two threads may interleave freely, so order is checked within each thread. The
            // "after" line has no thread letter and drops out here.
            var own = lines.Select(l => FileLine().Match(l)).Where(m => m.Success && m.Groups["thread"].Value == thread).ToList();
            own.Select(m => int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture))
                .ShouldBe(Enumerable.Range(0, LinesPerThread), "thread " + thread + "'s lines, none lost, in the order written");
            var times = own.Select(m => DateTime.ParseExact(m.Groups["time"].Value, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).ToList();
            times.ShouldBe(times.Order().ToList(), "each line carries the time it was written");
            times.First().ShouldBeGreaterThanOrEqualTo(before.DateTime);
            times.Last().ShouldBeLessThanOrEqualTo(after.DateTime);
        }
        // Two writers give 600 lines, and the "after" line makes 601. Stray or torn lines that
        // FileLine skips are still counted here.
        lines.Length.ShouldBe(2 * LinesPerThread + (when == "closed at once" ? 0 : 1));
    }

    [Fact]
    public void An_error_written_while_the_file_opens_is_in_it_when_the_call_returns()
    {
        // The line a crash may follow: nothing may still wait for the worker once it is written.
        using var folder = new TempFolder();
        TestRun.Fresh();
        Log.Configure(folder.path);
        Log.Info("[TEST] before the error");
        Log.Error("[TEST] the window library could not reach the display");

        // The log is deliberately not closed first, since closing could write out lines that Error
        // had left waiting. The file may therefore still be open for writing, and the share flags
        // let this second open succeed.
        using var file = new FileStream(Log.filePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var text = new StreamReader(file).ReadToEnd();
        text.ShouldContain("INF [TEST] before the error");
        text.ShouldContain("ERR [TEST] the window library could not reach the display");
    }

    [Fact]
    public void A_run_that_names_no_file_writes_its_lines_to_the_console_at_once()
    {
        TestRun.Fresh();
        // Console.Out belongs to the whole process, so it is put back even when the assertion
        // fails.
        var console = Console.Out;
        using var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            Log.Info("[TEST] console only");
            captured.ToString().ShouldContain("INF [TEST] console only");
        }
        finally
        {
            Console.SetOut(console);
            TestRun.Fresh();
        }
    }

    public void Dispose() => TestRun.Fresh();

    private static void WriteLines(string thread)
    {
        for (var i = 0; i < LinesPerThread; i++)
        {
            Log.Info("[TEST] " + thread + " " + i.ToString(CultureInfo.InvariantCulture));
        }
    }

    [GeneratedRegex(@"^(?<time>\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}) INF \[TEST\] (?<thread>[AB]) (?<n>\d+)$")]
    private static partial Regex FileLine();
}
