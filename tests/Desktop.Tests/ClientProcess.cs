using System.Diagnostics;

namespace BriskWrapper.Tests.Desktop;

/// <summary>The client executable run as a process of its own, as a second start from the desktop would run it.</summary>
public static class ClientProcess
{
    public static string assembly => Path.Combine(AppContext.BaseDirectory, "briskwrapper.dll");

    /// <summary>Runs the client with these arguments and environment changes; its exit code and output.</summary>
    public static async Task<(int exitCode, string output)> Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 30)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(assembly);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[name] = value;
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The client could not be started");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The client did not exit within " + timeoutSeconds + " s: " + await output);
        }
        return (process.ExitCode, await output + await error);
    }
}
