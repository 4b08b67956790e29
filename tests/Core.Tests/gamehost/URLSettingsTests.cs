/*
 * Pins down how URLSettings turns its fields into the addresses, paths and patterns the wrapper
 * uses. Most tests build a fresh instance, so they see either the built-in defaults or the few
 * fields they set themselves. The last test instead reads the shared URLSettings.instance and
 * compares it with a fresh instance, so a change to a default has to agree with both. Nothing is
 * requested over a network; the results are compared as strings, or run as a regular expression.
 */
using System.Reflection;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.GameHost;

public class URLSettingsTests
{
    [Fact]
    public void Composed_addresses_follow_the_game_url()
    {
        // Only these two fields are set. They are joined with a dot into gameURL, and the expected
        // addresses below extend that string, so a slash lost or doubled in any join shows up
        // here.
        var settings = new URLSettings { releasePrefix = "https://www", domain = "example.localhost" };

        settings.gameURL.ShouldBe("https://www.example.localhost");
        settings.apiURL.ShouldBe("https://www.example.localhost/api/");
        settings.homepageURL.ShouldBe("https://www.example.localhost/");
        settings.homepageURL2.ShouldBe("https://www.example.localhost/#/");
        settings.iapValidationURL.ShouldBe("https://www.example.localhost/api/paymentVerification");
        settings.packIdsListURL.ShouldBe("https://www.example.localhost/api/getPacks?platform=Android");
        settings.logoutURL.ShouldBe("https://www.example.localhost/api/logout");
        settings.afterLogoutURL.ShouldBe("https://www.example.localhost/after-logout");
        settings.setAudioSettingsURL.ShouldBe("https://www.example.localhost/actionSettings/setAudioSettings");
        settings.changeLanguageURL.ShouldBe("https://www.example.localhost/actionSettings/changeLang");
        settings.moreSettingsURL.ShouldBe("https://www.example.localhost/#/settings/various");
        settings.updateNotificationSettingsURL.ShouldBe("https://www.example.localhost/api/notification");
        settings.videoRewardRedirectURL.ShouldBe("https://www.example.localhost/actionVideoAds/RedirectVideo");
    }

    [Fact]
    public void The_rewarded_fragment_has_a_leading_slash_the_api_path_has_not()
    {
        var settings = new URLSettings();
        settings.checkVideoAvailablePattern.ShouldBe("/actionVideoAds/video");
        settings.checkVideoAvailablePath.ShouldBe("actionVideoAds/video");
    }

    [Fact]
    public void Accessors_return_their_fields()
    {
        // Every field gets a different value, so an accessor that returns its neighbour's field
        // fails. Some names differ between the two sides: existUserWithIdPath reads
        // existUserWithUid, and settingsPath reads openSettingsPattern.
        var settings = new URLSettings
        {
            createUser = "c", login = "l", existUserWithUid = "e", requestLostPassword = "r", disconnectAccount = "d",
            openSettingsPattern = "s", checkVideoAvailable = "v", startVideo = "sv", endVideo = "ev", interstitialVideo = "i",
        };
        new[]
        {
            settings.createUserPath, settings.loginPath, settings.existUserWithIdPath, settings.requestLostPasswordPath,
            settings.disconnectAccountPath, settings.settingsPath, settings.checkVideoAvailablePath, settings.startVideoPath,
            settings.endVideoPath, settings.interstitialVideoPath,
        }.ShouldBe(["c", "l", "e", "r", "d", "s", "v", "sv", "ev", "i"]);
    }

    /// <summary>
    /// Patterns are joined with | inside one group and are not escaped again. For a null or empty
    /// list the result is (a^), which asks for the start of the text after an a and so matches
    /// nothing; an empty group would match every URL.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b\\/c" }, "(a|b\\/c)")]
    [InlineData(new string[0], "(a^)")]
    [InlineData(null, "(a^)")]
    public void New_window_pattern_is_one_group_of_the_patterns_in_order(string[]? patterns, string expected)
    {
        new URLSettings { newWindowPatterns = patterns?.ToList() }.GetNewWindowPattern().ShouldBe(expected);
    }

    [Theory]
    [InlineData("https://www.example.localhost/anything", false)]
    [InlineData("https://www.example.localhost/license", true)]
    [InlineData("https://www.example.localhost/privacy-policy", true)]
    [InlineData("https://elsewhere.org/page", true)]
    public void Default_new_window_pattern_sends_off_site_and_legal_pages_out(string url, bool leaves)
    {
        // With the host swapped, /anything stays inside, while /license and /privacy-policy leave
        // although they are on the same host. The elsewhere.org address has nothing to swap and
        // leaves because of its host.
        var pattern = new URLSettings().GetNewWindowPattern();
        // The product word stands in for the game site; the example host lacks it on purpose.
        System.Text.RegularExpressions.Regex.IsMatch(url.Replace("example", "briskfield"), pattern).ShouldBe(leaves);
    }

    [Fact]
    public void The_shipped_record_points_at_the_demo_site_and_keeps_every_other_default()
    {
        var shipped = URLSettings.instance;
        shipped.ShouldNotBeNull();
        shipped.gameURL.ShouldBe("http://www.briskfield.localhost:5173");
        shipped.loadingScreenURL.ShouldBe("www.briskfield.localhost:5173");
        shipped.privacyPolicyURL.ShouldBe("http://www.briskfield.localhost:5173/privacy-policy");
        shipped.termsOfServiceURL.ShouldBe("http://www.briskfield.localhost:5173/license");
        shipped.gameRulesURL.ShouldBe("http://www.briskfield.localhost:5173/game-rules");
        shipped.GetNewWindowPattern().ShouldBe(new URLSettings().GetNewWindowPattern());

        // These fields are left out of the comparison because the shipped record sets its own
        // values for them. Reflection covers the other public string fields, so a string field
        // added later is checked without touching this test. The list of new-window patterns is
        // not a string and is compared through GetNewWindowPattern above.
        var sitewide = new[] { "releasePrefix", "privacyPolicyURL", "termsOfServiceURL", "gameRulesURL" };
        var defaults = new URLSettings();
        foreach (var field in typeof(URLSettings).GetFields(BindingFlags.Public | BindingFlags.Instance)
                     .Where(f => f.FieldType == typeof(string) && !sitewide.Contains(f.Name)))
        {
            // The field name is passed as the message, since two differing strings alone would not
            // tell which field drifted.
            field.GetValue(shipped).ShouldBe(field.GetValue(defaults), field.Name);
        }
    }
}
