/*
 * Starts the demo site from the command line and keeps it running until the process is told to
 * stop. Main reads the switches, lays them over the loaded settings, validates the result and only
 * then starts the site. SIGINT or SIGTERM ends the wait, after which the site is disposed and the
 * exit code is 0; bad switches or rejected options give 2.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace BriskWrapper.Site;

/// <summary>dotnet run --project site -- [--port N] [--data FOLDER] [--settings FILE]</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        string? settings = null;
        int? port = null;
        string? data = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // NumberStyles.None takes digits alone, so "--port -1" fails this guard and, like
                // a switch without a value, falls through to the usage text.
                case "--port" when value is not null && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p):
                    port = p;
                    i++;
                    break;
                case "--data" when value is not null:
                    data = value;
                    i++;
                    break;
                case "--settings" when value is not null:
                    settings = value;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("Usage: BriskWrapper.Site [--port N] [--data FOLDER] [--settings FILE]");
                    return 2;
            }
        }

        DemoSiteOptions options;
        try
        {
            options = DemoSiteOptions.LoadDefaults(settings);
            if (port is { } chosen)
            {
                options.port = chosen;
            }
            if (data is not null)
            {
                options.dataFolder = data;
            }
            // Comes last so that it judges the final mix: values from the command line have
            // already replaced the loaded ones.
            options.Validate();
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException)
        {
            Console.Error.WriteLine("Demo site: " + e.Message);
            return 2;
        }

        await using var site = await DemoSite.StartAsync(options);
        Console.WriteLine($"Demo site listening on {site.baseUrl} (game URL {site.gameURL}, data {Path.GetDirectoryName(site.databasePath)})");

        var stop = new TaskCompletionSource();
        // Cancel keeps the signal from ending the process at once, so Main can return and dispose
        // the site; TrySetResult tolerates a second signal.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        await stop.Task;
        return 0;
    }
}
