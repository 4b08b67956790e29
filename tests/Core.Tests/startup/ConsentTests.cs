/*
 * Checks when the start-up asks for consent to the terms, what accepting stores, and how the
 * consent text behaves. Each test starts a StartupScene and steps it until the panel shows or the
 * fake Firebase service is initialized, which happens only after a valid consent, so the number of
 * inits tells whether the start-up was let through. Stored and legacy acceptances have to be
 * written before the start, because the check reads them during it. Tests that swap a process-wide
 * plugin or opener put the previous one back in a finally block.
 */
using BriskWrapper.Platform;
using BriskWrapperCore;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Startup;

/// <summary>The terms consent of the start-up: the check against the site's release time, the legacy time, the panel and the accept button.</summary>
[Collection(StartupCollection.Name)]
public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// A constant, because the InlineData attributes below accept only compile-time values.
    /// </summary>
    private const long Release = StartupScene.releaseTime;

    private readonly StartupScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(Release, null, false)]              // accepted exactly at the release time
    [InlineData(Release - 1, null, true)]           // one second before it
    [InlineData(null, Release, false)]              // the previous client's acceptance, converted
    [InlineData(null, Release - 1, true)]
    [InlineData(null, null, true)]                  // nothing anywhere
    [InlineData(Release - 1, Release + 50, true)]   // a stored record decides; the legacy time is not read
    public void The_consent_panel_shows_only_for_terms_not_accepted_since_their_release(long? stored, long? legacy, bool panel)
    {
        if (stored is { } time)
        {
            StartupScene.StoreConsent(time);
        }
        if (legacy is { } old)
        {
            _scene.StoreLegacyAcceptance(old);
        }
        var splash = _scene.Start();

        // Waits for either outcome, so a wrong decision fails at the assertions below instead of
        // running into the wait's limit.
        _scene.RunUntil(() => splash.consentSubscreen!.visible || _scene.firebase.inits.Count > 0);

        splash.consentSubscreen!.visible.ShouldBe(panel);
        _scene.firebase.inits.Count.ShouldBe(panel ? 0 : 1);
        if (!panel)
        {
            var consent = Consent.consent.ShouldNotBeNull();
            // A stored time is kept as it is, and a legacy time is carried over unchanged: with
            // nothing stored and a legacy time of Release, the consent holds Release.
            consent.tosReleaseTime.ShouldBe(stored ?? legacy!.Value);
            consent.useForMarketingPurposes.ShouldBe(stored is null, "a converted legacy acceptance grants marketing use");
            consent.trackAcrossApps.ShouldBeTrue("tracking is always authorised here");
            _scene.firebase.inits.ShouldBe([consent]);
            _scene.log.Contains("ToS consent is valid").ShouldBeTrue();
        }
        if (stored is null && legacy == Release)
        {
            _scene.log.Contains("Converted legacy ToS timestamp: " + Release).ShouldBeTrue();
        }
        // Holds for two rows: a legacy time of Release - 1, and nothing at all. The rows with a
        // stored record stay out, because there a consent exists even when it is too old.
        if (stored is null && legacy != Release)
        {
            _scene.log.Contains("Consent not yet given").ShouldBeTrue();
            Consent.haveConsent.ShouldBeFalse();
        }
    }

    [Fact]
    public void The_panel_waits_for_the_end_of_the_video()
    {
        var splash = _scene.Start();
        var player = splash.videoPlayer!;

        // The log line shows that the check has already asked for the panel; the further steps
        // prove that the running video alone holds it back.
        _scene.RunUntil(() => _scene.log.Contains("TOS consent not found or expired"));
        _scene.Step(30);

        splash.gameInit.ShouldNotBeNull();
        splash.consentSubscreen!.visible.ShouldBeFalse("the video is still playing");
        player.isPlaying.ShouldBeTrue();

        _scene.RunUntil(() => splash.consentSubscreen.visible);

        splash.videoEnded.ShouldBeTrue();
        // The splash drops its reference when the video ends, so the local taken at the start is
        // what lets the test see the player destroyed one step later.
        splash.videoPlayer.ShouldBeNull();
        _scene.Step();
        player.isDestroyed.ShouldBeTrue();
        _scene.firebase.inits.ShouldBeEmpty();
    }

    [Fact]
    public void Accepting_stores_the_tap_time_and_goes_on_under_the_loading_bar()
    {
        var splash = _scene.Start();
        _scene.RunUntil(() => splash.consentSubscreen!.visible);
        _scene.firebase.reportOnInit = null; // Firebase keeps the start-up waiting for a moment

        _scene.Click(splash.acceptButton!);

        var consent = Consent.consent.ShouldNotBeNull();
        // The time stored is the device clock's at the tap, not the release time, which is what
        // the test of a slow clock below depends on.
        consent.tosReleaseTime.ShouldBe(_scene.clock);
        consent.trackAcrossApps.ShouldBeTrue();
        // Accepting on the panel grants no marketing use, unlike a converted legacy acceptance.
        consent.useForMarketingPurposes.ShouldBeFalse();
        var bar = _scene.root.dialogs.children.OfType<LoadingBar>().ShouldHaveSingleItem();
        bar.barText.text.ShouldBe("Loading...");
        _scene.RunUntil(() => _scene.firebase.inits.Count == 1);
        splash.consentSubscreen!.visible.ShouldBeFalse();

        _scene.Step(5);
        bar.isDestroyed.ShouldBeFalse("the bar stays until the next screen is shown");
        // Until this report the silent service holds the start-up, which is how the steps above
        // could find the bar still there.
        _scene.firebase.Report(true);
        _scene.RunToNextScreen();
        _scene.Step(2);

        _scene.currentType.ShouldBe(ScreenType.Welcome);
        bar.isDestroyed.ShouldBeTrue();
    }

    [Fact]
    public void A_device_clock_behind_the_release_brings_the_panel_back_at_the_next_start()
    {
        // Accepting now stores Release - 100, which is below Release. The first run still goes on,
        // since the tap itself lets it through, but the check at the next start finds the record
        // too old.
        _scene.clock = Release - 100;
        var first = _scene.Start();
        _scene.RunUntil(() => first.consentSubscreen!.visible);
        _scene.Click(first.acceptButton!);
        _scene.RunToNextScreen();
        _scene.Step();

        var second = _scene.Restart();
        // More than one init, because the first run went on after the tap and made one of its own.
        _scene.RunUntil(() => second.consentSubscreen!.visible || _scene.firebase.inits.Count > 1);

        second.consentSubscreen!.visible.ShouldBeTrue();
        Consent.consent!.tosReleaseTime.ShouldBe(Release - 100);
    }

    [Fact]
    public void The_consent_text_links_the_three_legal_pages_in_order()
    {
        // The texts below are the English ones: the device speaks English, whatever the machine's locale.
        var previousPlugin = Modules.Localization.Localization.nativePlugin;
        // Must be set before the start, which chooses the language first thing. Only LANG gets an
        // answer, and the culture is fixed as well, so nothing of the machine's locale gets in.
        Modules.Localization.Localization.nativePlugin = new Modules.Localization.DesktopLocalizationPlugin(
            name => name == "LANG" ? "en_US.UTF-8" : null, () => System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            var splash = _scene.Start();
            var urls = URLSettings.instance.ShouldNotBeNull();

            _scene.RunUntil(() => splash.consentSubscreen!.visible);

            var text = splash.consentText!;
            text.links.Select(l => l.id).ShouldBe([urls.privacyPolicyURL, urls.termsOfServiceURL, urls.gameRulesURL]);
            // A brace left over would be an unfilled placeholder, and an angle bracket a tag shown
            // as text.
            text.plainText.ShouldNotContain("{");
            text.plainText.ShouldNotContain("<");
            // Link positions count characters of the plain text, without tags, so they cut out
            // exactly the label a player sees.
            text.links.Select(l => text.plainText.Substring(l.firstCharacterIndex, l.length))
                .ShouldBe(["Privacy Policy", "Terms of Service", "Game Rules"]);
        }
        finally
        {
            Modules.Localization.Localization.nativePlugin = previousPlugin;
        }
    }

    [Fact]
    public void A_link_of_the_consent_text_opens_outside_the_client()
    {
        var opened = new List<string>();
        var previous = DesktopOpener.current;
        // The opener is process-wide; this one records the address, so the click starts no browser
        // on the machine running the tests.
        DesktopOpener.current = new ListOpener(opened);
        try
        {
            var splash = _scene.Start();
            _scene.RunUntil(() => splash.consentSubscreen!.visible);
            _scene.Step();
            var text = splash.consentText!;
            var link = text.links[1];

            // Aims at the middle of the link's third character, well inside the label, so the
            // click cannot land on the text before it.
            _scene.input.Click(Centre(text.CharacterRect(link.firstCharacterIndex + 2)));
            _scene.Step();

            opened.ShouldBe([URLSettings.instance!.termsOfServiceURL]);
            splash.consentSubscreen!.visible.ShouldBeTrue("a link does not accept the terms");
        }
        finally
        {
            DesktopOpener.current = previous;
        }
    }

    private static System.Numerics.Vector2 Centre(Raylib_cs.Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    private sealed class ListOpener(List<string> opened) : IURLOpener
    {
        public bool Open(string url)
        {
            opened.Add(url);
            return true;
        }
    }
}
