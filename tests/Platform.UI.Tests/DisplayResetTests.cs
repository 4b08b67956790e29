using System.Diagnostics;
using System.Runtime.InteropServices;
using BriskWrapper.Platform;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>
/// The window opens on an X server that resets whenever its last client leaves (Xvfb as it starts
/// by default) while other programs come and go on it: a connection made during such a reset is
/// dropped, and the window library then ends the process. Here on a server of the test's own,
/// with two threads connecting and leaving all the time, the window opens and closes again and
/// again; before the display check held its connection, the process died within a few windows.
/// </summary>
public sealed partial class DisplayResetTests
{
    [Fact]
    public void The_window_opens_every_time_on_a_resetting_server_that_other_clients_come_and_go_on()
    {
        Environment.GetEnvironmentVariable("DISPLAY").ShouldNotBeNullOrEmpty("the window tests need an X display (scripts/test.sh starts Xvfb)");
        var number = FreeDisplay();
        var name = ":" + number;
        using var server = Process.Start(new ProcessStartInfo("Xvfb", [name, "-screen", "0", "640x480x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("Xvfb did not start");
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var shared = Environment.GetEnvironmentVariable("DISPLAY");
        using var stop = new CancellationTokenSource();
        var churn = new List<Thread>();
        var visits = 0;
        try
        {
            WaitForServer(name);
            for (var i = 0; i < 2; i++)
            {
                var thread = new Thread(() =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        var display = XOpenDisplay(name);
                        if (display != 0)
                        {
                            _ = XCloseDisplay(display);
                            Interlocked.Increment(ref visits);
                        }
                    }
                }) { IsBackground = true };
                thread.Start();
                churn.Add(thread);
            }
            // The window library reads the display from the process's own environment.
            SetDisplay(name);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            for (var window = 0; window < 30; window++)
            {
                AppHost.OpenWindow(200, 150, "display-reset-test-" + Environment.ProcessId);
                ((bool)Raylib.IsWindowReady()).ShouldBeTrue();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.DarkBlue);
                Raylib.EndDrawing();
                Raylib.CloseWindow();
            }
            visits.ShouldBeGreaterThan(20, "other clients came and went while the windows opened");
        }
        finally
        {
            stop.Cancel();
            foreach (var thread in churn)
            {
                thread.Join();
            }
            SetDisplay(shared);
            Stop(server);
        }
    }

    /// <summary>Ends the server as a person would: on TERM it removes its socket and lock file, which a kill would leave behind.</summary>
    private static void Stop(Process server)
    {
        if (kill(server.Id, 15) == 0 && server.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            return;
        }
        server.Kill();
        server.WaitForExit();
    }

    private static int FreeDisplay()
    {
        for (var n = 140; n < 200; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return n;
            }
        }
        throw new InvalidOperationException("No free display number for a server of the test's own");
    }

    private static void WaitForServer(string name)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            var display = XOpenDisplay(name);
            if (display != 0)
            {
                _ = XCloseDisplay(display);
                return;
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException("The test's own X server did not answer on " + name);
    }

    private static void SetDisplay(string? name)
    {
        Environment.SetEnvironmentVariable("DISPLAY", name);
        if (name is null)
        {
            _ = unsetenv("DISPLAY");
        }
        else
        {
            _ = setenv("DISPLAY", name, 1);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);
}
