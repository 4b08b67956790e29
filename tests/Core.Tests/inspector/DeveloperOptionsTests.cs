/*
 * Checks what the developers' command-line options lead to: HostOptions.Parse accepts or refuses
 * them, GameURLSettings.Apply rebuilds the site's addresses on another base, and Launcher.Run
 * reads the scenario before it calls the start callback. The last two tests change state shared by
 * the process, the current URLSettings and Console.Error, and put it back in a finally block. The
 * class belongs to the startup collection, whose tests xUnit runs one after another.
 */
using System.Text.RegularExpressions;
using BriskWrapper.App;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Inspector;

/// <summary>The options for the web game's developers, the game site moved by --game-url, and a bad scenario stopping the start.</summary>
[Collection(Startup.StartupCollection.Name)]
public sealed class DeveloperOptionsTests
{
    /// <summary>
    /// A row gives the arguments, the four values expected from them and the error. With an error
    /// the four values are not compared. An option's name is not taken as another option's value,
    /// and the slash that ends a game URL is cut off.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--inspect" }, true, false, null, null, null)]
    [InlineData(new[] { "--dev", "--scenario", "scenarios/no-fill.json" }, false, true, "scenarios/no-fill.json", null, null)]
    [InlineData(new[] { "--game-url", "http://localhost:8080/" }, false, false, null, "http://localhost:8080", null)]
    [InlineData(new[] { "--game-url", "https://game.example.test" }, false, false, null, "https://game.example.test", null)]
    [InlineData(new[] { "--scenario" }, false, false, null, null, "--scenario needs a value")]
    [InlineData(new[] { "--scenario", "--inspect" }, false, false, null, null, "--scenario needs a value")]
    [InlineData(new[] { "--game-url", "ftp://x" }, false, false, null, null, "--game-url needs the game site's address, such as http://localhost:8080 (http or https, no path): ftp://x")]
    // A path would be dropped by every address built on the game URL: refused rather than half used.
    [InlineData(new[] { "--game-url", "http://x/game" }, false, false, null, null, "--game-url needs the game site's address, such as http://localhost:8080 (http or https, no path): http://x/game")]
    public void Developer_options_are_read_or_refused(string[] args, bool inspect, bool dev, string? scenario, string? gameUrl, string? error)
    {
        var options = HostOptions.Parse(args, out var message);

        message.ShouldBe(error);
        if (error is null)
        {
            var parsed = options.ShouldNotBeNull();
            (parsed.inspect, parsed.dev, parsed.scenarioPath, parsed.gameUrl).ShouldBe((inspect, dev, scenario, gameUrl));
        }
    }

    [Fact]
    public void Another_game_url_moves_every_site_address_and_keeps_its_own_pages_in_the_game_view()
    {
        var shipped = new URLSettings();
        try
        {
            // Apply both returns the moved settings and makes them the current instance, which the
            // next check relies on.
            var moved = GameURLSettings.Apply(shipped, "http://127.0.0.1:8080");

            URLSettings.instance.ShouldBeSameAs(moved);
            (moved.gameURL, moved.homepageURL, moved.iapValidationURL, moved.videoRewardRedirectURL).ShouldBe(
                ("http://127.0.0.1:8080", "http://127.0.0.1:8080/", "http://127.0.0.1:8080/api/paymentVerification", "http://127.0.0.1:8080/actionVideoAds/RedirectVideo"));
            moved.privacyPolicyURL.ShouldBe("http://127.0.0.1:8080/privacy-policy");
            // The loading screen's address is the host and port without the scheme.
            moved.loadingScreenURL.ShouldBe("127.0.0.1:8080");
            // A URL that matches this pattern leaves the game view, so false below means that the
            // page stays inside.
            var newWindow = new Regex(moved.GetNewWindowPattern());
            newWindow.IsMatch("http://127.0.0.1:8080/#/premium").ShouldBeFalse("the site's own pages stay in the game view");
            newWindow.IsMatch("http://127.0.0.1:8080/license").ShouldBeTrue("the terms still leave it");
            newWindow.IsMatch("https://elsewhere.example/").ShouldBeTrue();
        }
        finally
        {
            // The moved settings are current for the whole process and would outlive the test, so
            // they are dropped even after a failed check.
            BriskWrapper.Platform.SettingsStore.Forget(nameof(URLSettings));
        }
    }

    [Fact]
    public void A_bad_scenario_stops_the_start_with_its_file_line_and_field()
    {
        using var folder = new TempFolder();
        var scenario = Path.Combine(folder.path, "bad.json");
        // The wrong answer "skip" stands on the second line as the first entry of ads.shows, which
        // gives ":2:" and "shows[0]" in the message below.
        File.WriteAllText(scenario, "{\n  \"ads\": { \"shows\": [\"skip\"] }\n}");
        var previousError = Console.Error;
        using var error = new StringWriter();
        var started = false;
        int exitCode;
        Console.SetError(error);
        try
        {
            exitCode = Launcher.Run(HostOptions.Parse(["--data", folder.path, "--scenario", scenario], out _)!, _ =>
            {
                // Stands in for the application's start; the flag shows whether the launcher got
                // this far.
                started = true;
                return Launcher.exitOk;
            });
        }
        finally
        {
            // Put back before the checks, so that their own failures do not write into the
            // captured text.
            Console.SetError(previousError);
        }

        exitCode.ShouldBe(Launcher.exitUsage);
        started.ShouldBeFalse();
        error.ToString().Trim().ShouldBe($"[SCENARIO] {scenario}:2: ads.shows[0]: \"skip\" is not an ad show outcome (play, watch, close-early, fail or fail:MESSAGE)");
    }
}
