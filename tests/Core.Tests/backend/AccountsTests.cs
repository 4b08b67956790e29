/*
 * Covers the account store's rules: how accounts are matched, changed, activated and removed,
 * which of these raise events, and what reaches the disk. Answer builds a sign-in answer and
 * ThreeAccounts fills the store from three of them. Reloaded then starts a new run on the same
 * directory, so a check after it sees only what was saved. The store is shared static state, which
 * the scope renews for each test.
 */
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Backend;

[Collection(BackendCollection.Name)]
public sealed class AccountsTests : IDisposable
{
    private readonly BackendScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static LoginResponse Answer(long id, string name, string lang = "en", int audio = 1) => new()
    {
        result = true,
        id_user = id,
        name = name,
        lang = lang,
        audio = audio,
        avatar = "av" + id,
        country = "GB",
        email = name.ToLowerInvariant() + "@example.com",
        id_group = 4,
        level = 2,
    };

    /// <summary>A store with accounts 1, 2, 3 (names A, B, C), the given one active, and the file written.</summary>
    private static List<Account> ThreeAccounts(int activeIndex)
    {
        // ToList performs the additions at once and in order, so list positions match store
        // indexes. activeIndex is such a position, not a user id: 1 activates user 2, named B.
        var accounts = new[] { Answer(1, "A"), Answer(2, "B"), Answer(3, "C") }
            .Select(a => Accounts.AddOrUpdate(a, true, true, "uuid-1")).ToList();
        accounts[activeIndex].active = true;
        return accounts;
    }

    /// <summary>The store a new start of the client reads from the data directory.</summary>
    private Accounts Reloaded()
    {
        _scope.Restart();
        return Accounts.instance;
    }

    [Fact]
    public void First_start_without_legacy_data_writes_an_empty_store_at_once()
    {
        using var log = new LogCapture();

        // Reading the count is the first touch of the store, which loads it and writes the file,
        // so the log capture has to be open already.
        Accounts.count.ShouldBe(0);

        Accounts.activeAccount.ShouldBeNull();
        Accounts.instance.activeIndex.ShouldBe(-1);
        File.Exists(BackendScope.accountsFile).ShouldBeTrue();
        log.Texts(LogSeverity.Information).ShouldContain("Loaded 0 legacy account(s)");
    }

    [Fact]
    public void Accounts_their_data_and_the_active_one_survive_a_restart()
    {
        var accounts = ThreeAccounts(activeIndex: 1);
        // Changed after the last activation, so the value survives the restart only if the
        // property saves by itself.
        accounts[2].music = false;

        var store = Reloaded();

        store.accountCount.ShouldBe(3);
        store.allAccounts.Select(a => a.name).ShouldBe(["A", "B", "C"]);
        store.allAccounts.Select(a => a.index).ShouldBe([0, 1, 2]);
        store.active!.name.ShouldBe("B");
        store.allAccounts[2].music.ShouldBeFalse();
        store.allAccounts[0].email.ShouldBe("a@example.com");
    }

    [Fact]
    public void The_same_user_under_another_name_is_a_second_account()
    {
        var first = Accounts.AddOrUpdate(Answer(42, "Coach"), true, true, "u");

        // An existing account is matched by id and name together, so the same id 42 with a new
        // name is added at index 1.
        var second = Accounts.AddOrUpdate(Answer(42, "Coach II"), false, false, "u");

        second.ShouldNotBeSameAs(first);
        Accounts.count.ShouldBe(2);
        second.index.ShouldBe(1);
        Accounts.list.ShouldBe([first, second]);
    }

    [Fact]
    public void Signing_in_again_unchanged_neither_raises_a_change_nor_writes()
    {
        var account = ThreeAccounts(activeIndex: 0)[1];
        var changes = 0;
        account.accountChanged += _ => changes++;
        // With the file gone, its reappearance shows that the store has been written.
        File.Delete(BackendScope.accountsFile);

        // The answer equals the stored one. The other three arguments differ on purpose: for a
        // known account they are ignored, and its own settings stay.
        var again = Accounts.AddOrUpdate(Answer(2, "B"), music: false, notification: false, uuid: "other");

        again.ShouldBeSameAs(account);
        changes.ShouldBe(0);
        File.Exists(BackendScope.accountsFile).ShouldBeFalse();
        (again.music, again.notification, again.uuid).ShouldBe((true, true, "uuid-1"));

        again.active = true; // becoming the active one is a change and saves
        changes.ShouldBe(1);
        File.Exists(BackendScope.accountsFile).ShouldBeTrue();
    }

    [Fact]
    public void A_changed_answer_updates_the_account_once_and_keeps_the_clients_own_fields()
    {
        var account = ThreeAccounts(activeIndex: 0)[1];
        // Set before the subscription, so it does not count as a change below. The server's answer
        // carries no music setting, so the update must leave this one alone.
        account.music = false;
        var changes = 0;
        account.accountChanged += _ => changes++;
        using var log = new LogCapture();

        // Both lang and audio differ from the stored values, yet the whole update raises a single
        // event.
        var changed = account.Update(Answer(2, "B", lang: "cs", audio: 0));

        changed.ShouldBeTrue();
        changes.ShouldBe(1);
        log.Texts().ShouldContain("Account updated with server data");
        (account.lang, account.audio, account.music, account.uuid).ShouldBe(("cs", false, false, "uuid-1"));
        Reloaded().allAccounts[1].lang.ShouldBe("cs");
    }

    [Fact]
    public void Writing_a_property_raises_a_change_only_when_the_value_differs()
    {
        var account = Accounts.AddOrUpdate(Answer(7, "G"), true, true, "u");
        var changes = 0;
        account.accountChanged += _ => changes++;

        // These three values are the ones Answer(7, "G") has already stored.
        account.name = "G";
        account.level = 2;
        account.avatar = "av7";
        changes.ShouldBe(0);

        // The first null replaces "av7" and counts; the second changes nothing. With the new level
        // that makes two changes.
        account.avatar = null;
        account.avatar = null;
        account.level = 3;
        changes.ShouldBe(2);
        Reloaded().allAccounts[0].level.ShouldBe(3);
    }

    [Theory]
    // active position, removed position → active name afterwards (null: none)
    [InlineData(1, 1, null)]
    [InlineData(2, 0, "C")]
    [InlineData(0, 2, "A")]
    [InlineData(1, 0, "B")]
    public void Removing_keeps_the_active_account_or_leaves_none(int active, int removed, string? activeAfter)
    {
        // With A, B, C in the store and C active at 2, removing position 0 moves C to index 1, and
        // it must stay active. Removing the active account itself passes the role to nobody.
        var accounts = ThreeAccounts(active);
        var removedEvents = new List<Account>();
        accounts[removed].accountRemoved += removedEvents.Add;

        accounts[removed].Remove();

        removedEvents.ShouldBe([accounts[removed]]);
        Accounts.count.ShouldBe(2);
        (Accounts.activeAccount?.name).ShouldBe(activeAfter);
        // The remaining accounts are renumbered without a gap, and the raw records must stay in
        // step with the account objects.
        Accounts.list.Select(a => a.index).ShouldBe([0, 1]);
        Accounts.instance.allData.ShouldBe(Accounts.list.Select(a => a.accountData));
        var store = Reloaded();
        store.allAccounts.Select(a => a.name).ShouldBe(accounts.Where((_, i) => i != removed).Select(a => a.name));
        (store.active?.name).ShouldBe(activeAfter);
    }

    [Fact]
    public void A_removed_account_raises_no_more_changes()
    {
        var account = ThreeAccounts(activeIndex: 0)[2];
        var changes = 0;
        account.accountChanged += _ => changes++;

        account.Remove();
        // The handler is still subscribed, so the silence comes from the account having left the
        // store.
        account.level = 99;

        changes.ShouldBe(0);
    }

    [Fact]
    public void Removing_an_account_that_is_not_in_the_store_changes_nothing()
    {
        var accounts = ThreeAccounts(activeIndex: 2);
        accounts[0].Remove();
        // Opened after the valid removal, so the two errors counted below belong to the two
        // rejected calls. Neither of them throws.
        using var log = new LogCapture();

        Accounts.RemoveAccount(accounts[0]); // already gone, its index now names another account
        Accounts.RemoveAccount(null!);

        log.Texts(LogSeverity.Error).Count(l => l == "Removing account failed - invalid account").ShouldBe(2);
        Accounts.count.ShouldBe(2);
        Accounts.activeAccount!.name.ShouldBe("C");
    }

    [Theory]
    [InlineData(-1, true, false)]
    [InlineData(3, true, false)]
    [InlineData(1, true, true)]
    [InlineData(0, false, false)]
    [InlineData(2, false, true)]
    public void Setting_the_active_account_reports_whether_it_changed(int index, bool active, bool changed)
    {
        // C at index 2 is active. Indexes -1 and 3 lie outside the store and are refused, and
        // switching off the inactive index 0 changes nothing. Only activating 1 or switching off 2
        // reports a change.
        ThreeAccounts(activeIndex: 2);

        Accounts.SetAccountActive(index, active).ShouldBe(changed);
    }

    [Fact]
    public void Activating_another_account_raises_no_change_on_the_previous_one()
    {
        var accounts = ThreeAccounts(activeIndex: 0);
        var previousChanges = 0;
        accounts[0].accountChanged += _ => previousChanges++;

        accounts[1].active = true;

        // The previous account loses its active state without an event, so a listener on it cannot
        // learn of the switch from accountChanged.
        previousChanges.ShouldBe(0);
        accounts[0].active.ShouldBeFalse();
        Accounts.IsAccountActive(1).ShouldBeTrue();
    }

    [Fact]
    public void Index_lookup_is_by_the_very_record()
    {
        var accounts = ThreeAccounts(activeIndex: 0);

        // The lookup compares references: a new record with the same content as C's is not found
        // and gives -1, as null does.
        Accounts.GetIndex(accounts[2].accountData).ShouldBe(2);
        Accounts.GetIndex(Answer(3, "C").ConvertToAccountData(true, true, "uuid-1")).ShouldBe(-1);
        Accounts.GetIndex(null!).ShouldBe(-1);
    }

    [Theory]
    [InlineData(true, "accountData")]
    [InlineData(false, "owner")]
    public void An_account_needs_its_record_and_its_store(bool withoutRecord, string argument)
    {
        // Just one argument is null in each case, so the parameter name shows which check fired.
        var failure = Should.Throw<ArgumentNullException>(() =>
            new Account(withoutRecord ? null! : new AccountData(), withoutRecord ? Accounts.instance : null!, 0));

        failure.ParamName.ShouldBe(argument);
        failure.Message.ShouldStartWith("Parameter is null");
    }

    [Fact]
    public void An_unreadable_store_is_a_first_start()
    {
        // Fills the store first, so the empty result below must come from the damaged bytes.
        ThreeAccounts(activeIndex: 0);
        File.WriteAllBytes(BackendScope.accountsFile, [0x00, 0x01, 0x02, 0xFF, 0x13]);
        using var log = new LogCapture();

        var store = Reloaded();

        store.accountCount.ShouldBe(0);
        log.Contains("occurred while loading data from", LogSeverity.Error).ShouldBeTrue();
        log.Texts().ShouldContain("Loaded 0 legacy account(s)");
    }
}
