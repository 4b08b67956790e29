/*
 * Writes preference XML as Android stores it, then reads Accounts or LegacyData and checks which
 * old accounts, switches and device id come out. The preferences have to be written before the
 * first read, because that read is what runs the import and logs its messages. WriteDefaultPrefs
 * builds the usual file from the Coach and Scout fixtures, while tests of other file names or
 * broken XML call _scope.WritePrefs directly. xUnit creates a new instance, and so a new
 * BackendScope, for each test case. The tests that ask whether an import is repeated call
 * _scope.Restart to begin another run on the same data.
 */
using System.Security;
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Backend;

/// <summary>The import of the previous client's accounts from its preference files, as Android writes them.</summary>
[Collection(BackendCollection.Name)]
public sealed class LegacyImportTests : IDisposable
{
    /// <summary>
    /// The group is quoted while the user id and level are bare numbers, so the import has to turn
    /// "12" into 12, and audio 1 into true.
    /// </summary>
    private const string Coach =
        """{"avatar":"https://cdn.example.com/a/17.png","audio":1,"country":"CZ","email":"trener@example.cz","fb_name":"","id_group":"12","id_user":1017,"lang":"cs","level":14,"name":"Trenér Novák"}""";

    /// <summary>
    /// Differs from Coach where the import could mix them up: audio is 0, the avatar is empty and
    /// the Facebook name is filled in.
    /// </summary>
    private const string Scout =
        """{"avatar":"","audio":0,"country":"DE","email":"scout@example.de","fb_name":"Max Späher","id_group":"0","id_user":2044,"lang":"de","level":3,"name":"Späher"}""";

    /// <summary>
    /// Goes into the XML unescaped, which works because it holds just letters and digits. The
    /// import hands it to the accounts as their uuid.
    /// </summary>
    private const string DeviceId = "9f8e7d6c5b4a39281706f5e4d3c2b1a0";

    private readonly BackendScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>The default preferences file, written as Android's shared preferences write it.</summary>
    private void WriteDefaultPrefs(string? login1, string? login2, int? activeLoginId, bool music = false, bool notifications = true)
    {
        // A null login leaves its entry out of the file, which is a different case from an entry
        // whose text cannot be read.
        var entries = new List<string>();
        if (login1 is not null)
        {
            // Escaping turns the JSON's quotes into &quot; and would also cover & and <, so the
            // import sees the JSON again once the XML reader has unescaped it.
            entries.Add($"    <string name=\"login1\">{SecurityElement.Escape(login1)}</string>");
        }
        if (login2 is not null)
        {
            entries.Add($"    <string name=\"login2\">{SecurityElement.Escape(login2)}</string>");
        }
        // Spelled out by hand because formatting a bool would give "True" or "False", while the
        // preferences XML uses lower case.
        entries.Add($"    <boolean name=\"musicEnabled\" value=\"{(music ? "true" : "false")}\" />");
        entries.Add($"    <boolean name=\"notificationsEnabled\" value=\"{(notifications ? "true" : "false")}\" />");
        entries.Add($"    <string name=\"deviceId\">{DeviceId}</string>");
        // Null alone omits the entry. A 0 is still written, so the tests can tell "no entry" from
        // "an entry that selects nobody".
        if (activeLoginId is { } active)
        {
            entries.Add($"    <int name=\"activeLoginId\" value=\"{active}\" />");
        }
        _scope.WritePrefs(SharedPrefs.defaultFileName,
            "<?xml version='1.0' encoding='utf-8' standalone='yes' ?>\n<map>\n" + string.Join("\n", entries) + "\n</map>\n");
    }

    [Fact]
    public void Both_legacy_accounts_are_imported_with_the_legacy_switches_and_device_id()
    {
        WriteDefaultPrefs(Coach, Scout, activeLoginId: 2, music: false, notifications: true);
        // Opened before Accounts is first read, since the import logs during that read.
        using var log = new LogCapture();

        var store = Accounts.instance;

        // The switches appear as "False" and "True" here because the log line formats them as .NET
        // bools, unlike the XML.
        log.Texts().ShouldContain($"MUSIC: False, NOTIFICATION: True, UUID: {DeviceId}");
        log.Texts().ShouldContain("Loaded 2 legacy account(s)");
        store.allAccounts.Select(a => a.name).ShouldBe(["Trenér Novák", "Späher"]);
        // The stored position counts from one: 2 selects the second imported account, Scout with
        // id 2044.
        store.active!.id_user.ShouldBe(2044);
        var coach = store.allAccounts[0];
        (coach.avatar, coach.audio, coach.country, coach.email, coach.fb_name).ShouldBe(("https://cdn.example.com/a/17.png", true, "CZ", "trener@example.cz", ""));
        (coach.id_group, coach.id_user, coach.lang, coach.level).ShouldBe((12L, 1017L, "cs", 14L));
        // The switches and the device id stand once in the file, so both accounts receive the same
        // values.
        store.allAccounts.ShouldAllBe(a => !a.music && a.notification && a.uuid == DeviceId);
        store.allAccounts[1].audio.ShouldBeFalse();
        // The import saves its result at once. This file is what keeps the next run from importing
        // again.
        File.Exists(BackendScope.accountsFile).ShouldBeTrue();
    }

    /// <summary>
    /// Positions count from one over the logins that are present. With login2 alone, 1 selects
    /// Scout, while 2 lies past the end and selects nobody. With both present, 0 and 3 fall outside
    /// the range 1 to 2.
    /// </summary>
    [Theory]
    // login1 present, login2 present, activeLoginId → imported ids, active id (0: none)
    [InlineData(false, true, 2, new long[] { 2044 }, 0)]
    [InlineData(false, true, 1, new long[] { 2044 }, 2044)]
    [InlineData(true, true, 0, new long[] { 1017, 2044 }, 0)]
    [InlineData(true, true, 3, new long[] { 1017, 2044 }, 0)]
    [InlineData(true, false, 1, new long[] { 1017 }, 1017)]
    public void The_active_legacy_account_is_a_position_in_the_imported_list(bool first, bool second, int activeLoginId, long[] imported, long activeId)
    {
        WriteDefaultPrefs(first ? Coach : null, second ? Scout : null, activeLoginId);

        // No fixture has the user id 0, so 0 can stand for "no active account" in the expected
        // values.
        Accounts.list.Select(a => a.id_user).ShouldBe(imported);
        (Accounts.activeAccount?.id_user ?? 0).ShouldBe(activeId);
    }

    [Fact]
    public void Without_active_login_entry_no_account_is_active()
    {
        WriteDefaultPrefs(Coach, null, activeLoginId: null);

        // The account is still imported; being the sole one does not make it active.
        Accounts.count.ShouldBe(1);
        Accounts.activeAccount.ShouldBeNull();
    }

    /// <summary>
    /// Each row fails at a different step: parsing the JSON, converting the group, finding the
    /// group at all (a missing one is reported as ''), and the JSON literal null, which parses but
    /// yields no account.
    /// </summary>
    [Theory]
    [InlineData("{not json", "not valid JSON")]
    [InlineData("""{"id_user":5,"name":"X","id_group":"twelve"}""", "id_group 'twelve' is not a decimal integer")]
    [InlineData("""{"id_user":5,"name":"X"}""", "id_group '' is not a decimal integer")]
    [InlineData("null", "it holds no account")]
    public void An_unreadable_legacy_account_is_skipped_and_the_other_still_imported(string broken, string reason)
    {
        // Position 1 points at the broken login1. Unlike an absent login1, a skipped one does not
        // move Scout up to position 1.
        WriteDefaultPrefs(broken, Scout, activeLoginId: 1);
        using var log = new LogCapture();

        var store = Accounts.instance;

        log.Texts(LogSeverity.Error).ShouldContain(l => l.StartsWith("Skipping legacy account login1") && l.Contains(reason));
        store.allAccounts.Select(a => a.id_user).ShouldBe([2044L]);
        // The active one was the skipped account: the other one does not take its place.
        store.active.ShouldBeNull();
    }

    [Fact]
    public void Numbers_written_as_texts_are_still_read()
    {
        // Every number is quoted, so the reader must accept text for id_user, level and audio as
        // well as for the group.
        WriteDefaultPrefs("""{"id_user":"3001","level":"8","audio":"1","id_group":"4","name":"Texts"}""", null, 1);

        var account = Accounts.activeAccount!;

        (account.id_user, account.level, account.audio, account.id_group).ShouldBe((3001L, 8L, true, 4L));
    }

    [Fact]
    public void An_imported_store_is_not_imported_again()
    {
        WriteDefaultPrefs(Coach, Scout, activeLoginId: 1);
        // The preferences file still holds Scout, so a second import would bring id 2044 back and
        // fail the check below.
        Accounts.instance.allAccounts[1].Remove();

        _scope.Restart();

        Accounts.list.Select(a => a.id_user).ShouldBe([1017L]);
    }

    [Fact]
    public void A_lost_store_brings_the_legacy_accounts_back()
    {
        WriteDefaultPrefs(Coach, Scout, activeLoginId: 1);
        Accounts.instance.allAccounts[1].Remove();
        // The removal was recorded in this file alone, so deleting it loses the removal as well,
        // and the untouched preferences yield two accounts again.
        File.Delete(BackendScope.accountsFile);

        _scope.Restart();

        Accounts.count.ShouldBe(2);
    }

    /// <summary>
    /// The entry has to be a long to count. With no entry at all the result is the default, 0.
    /// </summary>
    [Theory]
    [InlineData("<long name=\"confirmed_vop_time\" value=\"1719792000\" />", 1719792000)]
    [InlineData("<int name=\"confirmed_vop_time\" value=\"5\" />", 0)] // stored as another type: the default
    [InlineData("", 0)]
    public void The_legacy_terms_acceptance_comes_from_the_prefs_file(string entry, long expected)
    {
        // The terms time is read from the file named "prefs", not from the default preferences
        // that hold the logins.
        _scope.WritePrefs("prefs", $"<?xml version='1.0' encoding='utf-8' standalone='yes' ?>\n<map>\n    {entry}\n</map>\n");

        LegacyData.storedToSTime.ShouldBe(expected);
    }

    [Fact]
    public void A_broken_preferences_file_means_no_legacy_data()
    {
        // The login text is complete, but neither the string nor the map element is closed, so the
        // XML fails as a whole and nothing is salvaged from it.
        _scope.WritePrefs(SharedPrefs.defaultFileName, "<map><string name=\"login1\">" + SecurityElement.Escape(Coach));
        using var log = new LogCapture();

        Accounts.count.ShouldBe(0);

        log.Contains("could not be read", LogSeverity.Error).ShouldBeTrue();
        // Reading the other legacy value after the failure gives its default and does not throw.
        LegacyData.storedToSTime.ShouldBe(0);
    }

    [Fact]
    public void A_single_package_preferences_file_counts_as_the_default_one()
    {
        var xml = "<?xml version='1.0' encoding='utf-8' standalone='yes' ?>\n<map>\n    <string name=\"login2\">"
            + SecurityElement.Escape(Scout) + "</string>\n</map>\n";
        // The name differs from SharedPrefs.defaultFileName, so the logins are found just because
        // this is the one file ending in "_preferences".
        _scope.WritePrefs("com.example.previous_preferences", xml);

        LegacyData.GetAndroidLegacyLogin(LegacyData.login2Key)!.name.ShouldBe("Späher");
        LegacyData.GetAndroidLegacyLogin(LegacyData.login1Key).ShouldBeNull();
    }
}
