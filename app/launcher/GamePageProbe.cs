using System.Diagnostics;
using BriskWrapper.Platform;
using BriskWrapper.Platform.WebView;
using BriskWrapperCore;

namespace BriskWrapper.App;

/// <summary>
/// Logs, once per run, how long the game page took from the opening of the game screen to its
/// first picture in the window ("[LAUNCHER] Game page shown ..."), for the start-up figures.
/// </summary>
public static class GamePageProbe
{
    public const string shownLine = "[LAUNCHER] Game page shown";

    public const string memoryLine = "[LAUNCHER] Memory in the game:";

    public static void Install(FrameLoop loop)
    {
        var time = ClientRun.current.time;
        long? opened = null;
        long before = 0;
        Action? probe = null;
        probe = () =>
        {
            if (ScreenManager.gameScreen?.webView is not ChromiumWebView view)
            {
                return;
            }
            if (opened is null)
            {
                opened = time.GetTimestamp();
                before = view.document;
            }
            // The first frame of the game page: one that arrived after a document of its own
            // committed (frames of the browser's blank start page do not count).
            if (view.shownDocument <= before)
            {
                return;
            }
            var elapsed = time.GetElapsedTime(opened.Value);
            Log.Info($"{shownLine} {elapsed.TotalMilliseconds:0} ms after the game screen opened");
            loop.RemoveUpdate(probe!);
            LogMemoryLater(TimeSpan.FromSeconds(3), time).LogFailure("[LAUNCHER] The memory figures failed", LogSeverity.Warning);
        };
        loop.AddUpdate(probe);
    }

    /// <summary>Where the client's memory goes in the game, as the process itself sees it (for the memory figures).</summary>
    private static async Task LogMemoryLater(TimeSpan delay, TimeProvider time)
    {
        await Task.Delay(delay, time);
        var gc = GC.GetGCMemoryInfo();
        var (faces, fontBytes) = BriskWrapper.Platform.UI.Fonts.usage;
        using var self = Process.GetCurrentProcess();
        Log.Info($"{memoryLine} RSS {self.WorkingSet64 / 1048576.0:0.0} MiB; managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MiB " +
                 $"(committed {gc.TotalCommittedBytes / 1048576.0:0.0} MiB); {System.Runtime.JitInfo.GetCompiledMethodCount()} methods JIT-compiled " +
                 $"({System.Runtime.JitInfo.GetCompiledILBytes() / 1024.0:0} KiB IL); {self.Threads.Count} threads; " +
                 $"{faces} font faces holding {fontBytes / 1048576.0:0.0} MiB");
    }
}
