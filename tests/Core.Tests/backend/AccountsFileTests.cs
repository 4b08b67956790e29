/*
 * Checks the account store's file against the platform's binary format in both directions. A file
 * written by the client is deserialized by BinaryFormatter and, in a second test, decoded record
 * by record for its type and member names. In the third test the formatter writes the file and the
 * client loads it after a restart. The tests meet at BackendScope.accountsFile, inside the empty
 * data directory that the scope sets up for each test.
 */
using System.Formats.Nrbf;
using System.Reflection;
using System.Runtime.Serialization.Formatters.Binary;
using System.Security;
using BriskWrapperCore;
using Modules;
using Shouldly;
using Xunit;

#pragma warning disable SYSLIB0011 // the platform's binary formatter is the reference the file must agree with

namespace BriskWrapper.Tests.Backend;

/// <summary>The stored account list against the platform's own binary formatter.</summary>
[Collection(BackendCollection.Name)]
public sealed class AccountsFileTests : IDisposable
{
    /// <summary>
    /// The order matters: the sequence comparison fails if the file holds the same names in another
    /// order.
    /// </summary>
    private static readonly string[] _accountFields =
        ["avatar", "audio", "country", "email", "fb_name", "id_group", "id_user", "lang", "level", "music", "name", "notification", "uuid"];

    private readonly BackendScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Looks up public and private instance fields alike, since the store's own fields are not
    /// reachable from here. A renamed field ends in a null reference, not in a failed comparison.
    /// </summary>
    private static object? Field(object target, string name) =>
        target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(target);

    [Fact]
    public void The_fresh_start_file_is_read_by_the_binary_formatter()
    {
        // The preferences must be in place before the store is first touched, because that is when
        // legacy accounts are imported. The JSON is escaped since it sits inside an XML text
        // element.
        _scope.WritePrefs(Modules.SharedPrefs.defaultFileName, """
            <?xml version='1.0' encoding='utf-8' standalone='yes' ?>
            <map>
                <string name="login1">
            """ + SecurityElement.Escape("""{"avatar":"p.png","audio":1,"country":"CZ","email":"a@b.cz","fb_name":"","id_group":"12","id_user":1017,"lang":"cs","level":14,"name":"Trenér"}""") + """
            </string>
                <boolean name="musicEnabled" value="false" />
                <string name="deviceId">legacy-device</string>
                <int name="activeLoginId" value="1" />
            </map>
            """);
        // This first access does the work: it imports the legacy login and writes the accounts
        // file that is read next.
        _ = Accounts.instance;

        var bytes = File.ReadAllBytes(BackendScope.accountsFile);
        using var memory = new MemoryStream(bytes);
        var read = new BinaryFormatter().Deserialize(memory);

        read.ShouldBeOfType<Accounts>();
        // Legacy logins count from 1 and the store from 0, so activeLoginId 1 becomes index 0.
        Field(read, "activeAccountIndex").ShouldBe(0);
        var records = Field(read, "accountsData").ShouldBeOfType<List<AccountData>>();
        // The import converts as it goes: audio 1 becomes true and the text "12" becomes the
        // number 12. Music and uuid come from the separate musicEnabled and deviceId entries, and
        // notification, which the preferences do not mention, ends up true.
        var record = records.ShouldHaveSingleItem();
        (record.avatar, record.audio, record.country, record.email, record.fb_name).ShouldBe(("p.png", true, "CZ", "a@b.cz", ""));
        (record.id_group, record.id_user, record.lang, record.level).ShouldBe((12L, 1017L, "cs", 14L));
        (record.music, record.name, record.notification, record.uuid).ShouldBe((false, "Trenér", true, "legacy-device"));
    }

    [Fact]
    public void The_file_names_the_classes_of_the_library_and_their_fields_in_order()
    {
        Accounts.AddOrUpdate(new LoginResponse { id_user = 5, name = "N" }, true, false, "u").active = true;

        using var memory = new MemoryStream(File.ReadAllBytes(BackendScope.accountsFile));
        // The decoder yields raw records without creating the types, so the names compared below
        // are those written in the file.
        var root = (ClassRecord)NrbfDecoder.Decode(memory);

        root.TypeName.FullName.ShouldBe("BriskWrapperCore.Accounts");
        root.TypeName.AssemblyName!.Name.ShouldBe("BriskWrapperCore");
        root.MemberNames.ShouldBe(["accountsData", "activeAccountIndex"]);
        var list = (ClassRecord)root.GetRawValue("accountsData")!;
        // A List is serialized with its backing array, which may have empty slots after the last
        // item, so only slot 0 is examined.
        var items = (SZArrayRecord<SerializationRecord>)list.GetRawValue("_items")!;
        var first = (ClassRecord)items.GetArray()[0]!;
        first.TypeName.FullName.ShouldBe("BriskWrapperCore.AccountData");
        first.MemberNames.ShouldBe(_accountFields);
    }

    [Fact]
    public void A_store_written_by_the_binary_formatter_loads()
    {
        Accounts.AddOrUpdate(new LoginResponse { id_user = 8, name = "Old", lang = "de", audio = 1 }, false, true, "u-8");
        Accounts.AddOrUpdate(new LoginResponse { id_user = 9, name = "Older" }, true, true, "u-9").active = true;
        using (var memory = new MemoryStream())
        {
            // Replaces the client's own file with the formatter's output for the same live store.
            new BinaryFormatter().Serialize(memory, Accounts.instance);
            File.WriteAllBytes(BackendScope.accountsFile, memory.ToArray());
        }

        // Without a new run the list below would come from memory and the formatter's file would
        // go unread.
        _scope.Restart();

        Accounts.list.Select(a => (a.id_user, a.name, a.lang, a.music, a.uuid)).ShouldBe([(8L, "Old", "de", false, "u-8"), (9L, "Older", null, true, "u-9")]);
        Accounts.activeAccount!.id_user.ShouldBe(9);
        Accounts.list.Select(a => a.index).ShouldBe([0, 1]);
    }
}
