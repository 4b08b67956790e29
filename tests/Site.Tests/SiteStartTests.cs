/*
 * Checks how the demo site is configured, started, restarted and stopped. The settings tests only
 * load and validate options, while the others run real sites and query them over HTTP. Most of
 * those go through TestSite, which picks port 0 and a temporary folder; the last one launches the
 * site as a child process and learns its address from the console output.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using BriskWrapper.Site;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class SiteStartTests
{
    [Fact]
    public void Shipped_settings_hold_the_shared_secrets_and_the_default_port()
    {
        var options = DemoSiteOptions.LoadDefaults();
        options.port.ShouldBe(5173);
        options.videoEndSalt.ShouldBe("Kq7Rm2Xw9TbL");
        options.socialSigningKey.ShouldBe("briskfield-demo-social-key");
        Should.NotThrow(options.Validate);
    }

    [Theory]
    [InlineData("videoEndSalt", "short")]
    [InlineData("videoEndSalt", "Kq7Rm2Xw9Tb!")]
    [InlineData("socialSigningKey", "tiny")]
    [InlineData("port", "70000")]
    [InlineData("passwordIterations", "10")]
    public void Options_the_site_cannot_run_with_are_refused(string field, string value)
    {
        // The shipped settings pass validation, so the one field changed below must be what is
        // refused.
        var options = DemoSiteOptions.LoadDefaults();
        var property = typeof(DemoSiteOptions).GetProperty(field)!;
        // The test data holds strings, so int properties need parsing first: "70000" becomes
        // 70000, above the highest TCP port, 65535.
        property.SetValue(options, property.PropertyType == typeof(int) ? int.Parse(value) : value);
        Should.Throw<ArgumentException>(options.Validate);
    }

    [Fact]
    public async Task Data_survives_a_restart_and_the_demo_players_are_seeded_once()
    {
        // Both sites share this folder, so it is declared outside them and outlives both; the
        // configure callback runs after TestSite sets its own folder and therefore wins.
        using var folder = new TempFolder();
        long guest;
        // The block's end disposes the first site before the second one opens the same data.
        await using (var first = await TestSite.StartAsync(o => o.dataFolder = folder.path))
        {
            using var client = first.Client();
            guest = (await client.PostAsync("api/createUser", SiteClient.Device("keep-me", ("language", "en")))).json.GetProperty("id_user").GetInt64();
        }
        await using var second = await TestSite.StartAsync(o => o.dataFolder = folder.path);
        using var again = second.Client();
        (await again.GetAsync(SiteClient.ExistQuery("keep-me", guest))).result.ShouldBeTrue();
        using var coach = await second.SignedInAsync();
        coach.id_user.ShouldBe(100001);
        second.handle.site.players.Find(100003).ShouldNotBeNull();
        second.handle.site.players.Find(100004).ShouldBeNull();
    }

    [Fact]
    public async Task Two_sites_on_port_zero_get_their_own_ports_on_loopback()
    {
        await using var a = await TestSite.StartAsync();
        await using var b = await TestSite.StartAsync();
        a.handle.port.ShouldNotBe(b.handle.port);
        a.handle.baseUrl.ShouldBe($"http://127.0.0.1:{a.handle.port}");
        using var client = b.Client();
        (await client.GetAsync("api/init")).json.GetProperty("result").GetBoolean().ShouldBeTrue();
    }

    [Fact]
    public async Task The_site_runs_as_its_own_process_and_stops_on_sigterm()
    {
        using var folder = new TempFolder();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "BriskWrapper.Site.dll"), "--port", "0", "--data", folder.path })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        try
        {
            // A null line means the process ended without printing; it becomes "" below and fails
            // the match instead of throwing.
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var match = Regex.Match(line ?? "", @"listening on http://127\.0\.0\.1:(\d+) \(game URL (http://www\.briskfield\.localhost:\d+)");
            match.Success.ShouldBeTrue(line);
            using var client = new SiteClient(match.Groups[2].Value);
            (await client.GetAsync("api/init")).json.GetProperty("result").GetBoolean().ShouldBeTrue();
            File.Exists(Path.Combine(folder.path, DemoSite.databaseFileName)).ShouldBeTrue();

            // Exit code 0 shows an orderly stop, since a process killed by an unhandled SIGTERM
            // reports 143 (128 + 15).
            Process.Start("kill", ["-TERM", process.Id.ToString()]).WaitForExit();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(15));
            process.ExitCode.ShouldBe(0);
        }
        finally
        {
            // Disposing a Process does not end it, so a failed assertion would otherwise leave the
            // site running.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }
}
