/*
 * Runs the splash's start-up on a StartupScene, with accounts written to the store beforehand and
 * a scripted answer from the site, and checks which screen replaces the splash. Each test stores
 * consent first, then the accounts, and sets any changed site answer before Start, because the
 * start-up reads them from there on. RunToNextScreen or RunUntil then steps frames until the
 * handover or another condition. The results are read from the scene's counters and captured log
 * and from the static account store, and Dispose takes the scene down after each case.
 */
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Startup;

/// <summary>Which screen follows the splash, once the services have started, by the stored accounts and the site's answer.</summary>
[Collection(StartupCollection.Name)]
public sealed class NextScreenTests : IDisposable
{
    private readonly StartupScene _scene = new();

    /// <summary>
    /// The active account is always 41 and the inactive ones are 42 and 43, so a value decides both
    /// how many accounts are stored and whether the site is asked about one.
    /// </summary>
    public enum Stored
    {
        Nothing,
        OneActiveAccount,
        ActiveAndOtherAccount,
        AccountsNoneActive,
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The last column counts the accounts left afterwards. With 41 and 42 stored and 41 refused,
    /// 41 is removed and one remains, so Accounts follows; with only 41 stored and refused, none
    /// remains and Welcome follows.
    /// </summary>
    [Theory]
    [InlineData(Stored.OneActiveAccount, true, ScreenType.Game, 1)]
    [InlineData(Stored.ActiveAndOtherAccount, false, ScreenType.Accounts, 1)]
    [InlineData(Stored.OneActiveAccount, false, ScreenType.Welcome, 0)]
    [InlineData(Stored.AccountsNoneActive, true, ScreenType.Accounts, 2)]
    [InlineData(Stored.Nothing, true, ScreenType.Welcome, 0)]
    public void The_next_screen_follows_the_accounts_and_the_sites_answer(Stored stored, bool siteConfirms, ScreenType expected, int accountsLeft)
    {
        // The stored acceptance carries the same time as the release the fake site answers with,
        // so no consent panel holds up the handover.
        StartupScene.StoreConsent(StartupScene.releaseTime);
        if (stored is Stored.OneActiveAccount or Stored.ActiveAndOtherAccount)
        {
            // The notification switch is off here so that a confirmed account gives false for
            // push, which differs from the true expected in the other cases.
            StartupScene.StoreAccount(41, "Sparta Lions", active: true, notification: false);
        }
        if (stored is Stored.ActiveAndOtherAccount or Stored.AccountsNoneActive)
        {
            StartupScene.StoreAccount(42, "Brno Kickers", active: false);
        }
        if (stored is Stored.AccountsNoneActive)
        {
            StartupScene.StoreAccount(43, "Plzeň Brewers", active: false);
        }
        if (!siteConfirms)
        {
            // The error number matters: the log line about the removed account must repeat this 7.
            _scene.existUserAnswer = _ => new LoginResponse { result = false, error = 7 };
        }
        var splash = _scene.Start();

        _scene.RunToNextScreen();

        // RunToNextScreen also stops when the start-up task has faulted, so this comes first;
        // otherwise an exception would show up only as a wrong screen.
        splash.startup!.IsFaulted.ShouldBeFalse();
        _scene.currentType.ShouldBe(expected);
        Accounts.count.ShouldBe(accountsLeft);
        // The old splash is checked one frame after the handover, not in the frame that switches
        // screens.
        _scene.Step();
        splash.isDestroyed.ShouldBeTrue("the replacement destroys the splash");
        var hadActive = stored is Stored.OneActiveAccount or Stored.ActiveAndOtherAccount;
        // Only an active account is sent to the site; with nothing stored, or only inactive
        // accounts, the list stays empty.
        _scene.checkedAccounts.ShouldBe(hadActive ? [41L] : []);
        // Push follows the confirmed account's notification switch, else it is allowed.
        _scene.pushAllowed.ShouldBe([!(hadActive && siteConfirms)]);
        _scene.push.inits.Count.ShouldBe(1);
        _scene.pushConnections.ShouldBe(1);
        if (hadActive && !siteConfirms)
        {
            _scene.log.Contains("Removing invalid account [error 7]").ShouldBeTrue();
        }
        var countLine = expected switch
        {
            ScreenType.Welcome => "No accounts found",
            ScreenType.Accounts => accountsLeft + " account(s) found",
            _ => "Active account found - Sparta Lions [ID 41, UUID: uuid-41]",
        };
        _scene.log.Contains(countLine).ShouldBeTrue();
    }

    [Fact]
    public void A_confirmed_account_takes_the_sites_data_and_language()
    {
        StartupScene.StoreConsent(StartupScene.releaseTime);
        StartupScene.StoreAccount(41, "Sparta Lions", active: true, lang: "en");
        // The language and level differ from what was stored (en, no level), so the asserts can
        // pass only if the answer was written into the account.
        _scene.existUserAnswer = account => new LoginResponse { result = true, id_user = account.id_user, name = "Sparta Lions", lang = "cs", level = 12 };
        _scene.Start();

        _scene.RunToNextScreen();

        Accounts.activeAccount!.level.ShouldBe(12);
        Accounts.activeAccount.lang.ShouldBe("cs");
        Modules.Localization.Localization.currentLanguage!.code.ShouldBe("cs");
        // The current language is static and outlives the scene, so it is set back for the tests
        // that run later in this process.
        Modules.Localization.Localization.SetLanguage("en");
    }

    [Fact]
    public void Without_a_consent_panel_the_next_screen_waits_for_the_end_of_the_video()
    {
        StartupScene.StoreConsent(StartupScene.releaseTime);
        var splash = _scene.Start();
        var player = splash.videoPlayer!;

        // Everything answers at once: the sequence is done long before the video is.
        _scene.RunUntil(() => _scene.push.inits.Count == 1);
        // Ten spare frames give an early handover the chance to happen, so the asserts below would
        // catch it.
        _scene.Step(10);

        // Shows that the video is still playing; without this the splash could still be there for
        // some other reason.
        player.time.ShouldBeLessThan(player.duration);
        splash.nextSceneInitialized.ShouldBeFalse();
        _scene.currentType.ShouldBe(ScreenType.Splash);

        _scene.RunUntil(() => splash.videoEnded);
        _scene.Step();

        _scene.currentType.ShouldBe(ScreenType.Welcome);
        splash.nextSceneInitialized.ShouldBeTrue();
    }

    [Fact]
    public void The_back_key_quits_during_the_start_up()
    {
        StartupScene.StoreConsent(StartupScene.releaseTime);
        _scene.Start();
        _scene.Step(3);

        _scene.PressBack();

        // The scene replaces the application's quit action with this counter, so the test process
        // itself keeps running.
        _scene.quits.ShouldBe(1);
    }
}
