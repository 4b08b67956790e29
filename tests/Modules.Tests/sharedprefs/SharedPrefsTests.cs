/*
 * Checks that Android shared-preferences XML is read into typed values, and that missing, mistyped
 * or malformed data falls back to the caller's default. A test writes its files into the
 * preferences folder of the data directory and then reads them through SharedPreferences.instance,
 * with the StorageScope holding the run open around it. Files are written before the first read,
 * and the test that adds another file midway restarts the run first. Log captures tell a warning
 * about one entry from an error about a whole file.
 */
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class SharedPrefsTests : IDisposable
{
    /// <summary>
    /// Must come first in the file with nothing before it, since an XML declaration is only legal
    /// at the very start of a document.
    /// </summary>
    private const string Header = "<?xml version='1.0' encoding='utf-8' standalone='yes' ?>\n";

    private readonly StorageScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Takes the name without extension, the same one the getters are given: "prefs" becomes
    /// prefs.xml. An existing file of that name is overwritten.
    /// </summary>
    private static void Write(string file, string xml)
    {
        var folder = Path.Combine(DataDirectory.path, SharedPrefs.folderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, file + ".xml"), xml);
    }

    [Fact]
    public void Every_entry_kind_of_an_android_preferences_file_is_read()
    {
        // The float and set entries are not read back below; they are here to show that their
        // presence does not stop the other entries from loading.
        Write("prefs", Header + """
            <map>
                <string name="text">{&quot;a&quot;:1} &amp; more</string>
                <string name="empty"></string>
                <boolean name="on" value="true" />
                <boolean name="off" value="false" />
                <int name="count" value="-3" />
                <long name="time" value="1719792000123" />
                <float name="ratio" value="0.5" />
                <set name="tags"><string>x</string></set>
            </map>
            """);
        var prefs = SharedPreferences.instance;

        prefs.GetString("prefs", "text", null).ShouldBe("{\"a\":1} & more");
        // A stored empty text counts as a value, so the default is not used.
        prefs.GetString("prefs", "empty", "default").ShouldBe("");
        // Both boolean defaults are the opposite of the stored value, so falling back to the
        // default would fail the check.
        prefs.GetBool("prefs", "on", false).ShouldBeTrue();
        prefs.GetBool("prefs", "off", true).ShouldBeFalse();
        prefs.GetInt("prefs", "count", 0).ShouldBe(-3);
        // Larger than the int maximum of 2147483647, so it only survives if it is parsed as a
        // long.
        prefs.GetLong("prefs", "time", 0).ShouldBe(1719792000123);
    }

    [Fact]
    public void Missing_keys_and_files_give_the_defaults()
    {
        Write("prefs", Header + "<map />");
        var prefs = SharedPreferences.instance;

        prefs.GetString("prefs", "nothing", "d").ShouldBe("d");
        prefs.GetString("absent", "nothing", null).ShouldBeNull();
        // A null file name asks for the default file.
        prefs.GetBool(null, "musicEnabled", true).ShouldBeTrue();
        prefs.GetLong(null, "x", 9).ShouldBe(9);
    }

    [Fact]
    public void An_entry_of_another_type_warns_and_gives_the_default()
    {
        Write("prefs", Header + "<map><int name=\"n\" value=\"5\" /><string name=\"s\">5</string></map>");
        using var log = new LogCapture();
        var prefs = SharedPreferences.instance;

        // Types must match exactly: an int entry is not widened to long, so 7 comes back rather
        // than 5, and below the text "5" is not parsed as a number.
        prefs.GetLong("prefs", "n", 7).ShouldBe(7);
        prefs.GetInt("prefs", "s", 8).ShouldBe(8);
        // The matching getter reads the same entry without a warning, which keeps the count at
        // two.
        prefs.GetInt("prefs", "n", 0).ShouldBe(5);
        log.Texts(LogSeverity.Warning).Count(l => l.StartsWith("Shared preference")).ShouldBe(2);
    }

    /// <summary>
    /// In turn: broken XML, a wrong root element, an int that is no number, an entry without a
    /// name, and a document type with an external entity. One bad entry is enough to reject the
    /// file.
    /// </summary>
    [Theory]
    [InlineData("<map><string name=\"a\">unclosed</map>")]
    [InlineData("<prefs><string name=\"a\">x</string></prefs>")]
    [InlineData("<map><int name=\"a\" value=\"many\" /></map>")]
    [InlineData("<map><string>no name</string></map>")]
    [InlineData("<!DOCTYPE map [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><map><string name=\"a\">&x;</string></map>")]
    public void A_bad_file_logs_an_error_and_reads_as_empty(string xml)
    {
        Write("prefs", Header + xml);
        using var log = new LogCapture();

        SharedPreferences.instance.GetString("prefs", "a", "default").ShouldBe("default");

        // The error is what separates a rejected file from a mere type mismatch, which only logs a
        // warning.
        log.Contains("could not be read", LogSeverity.Error).ShouldBeTrue();
    }

    [Fact]
    public void The_default_file_is_the_named_one_or_the_only_package_file()
    {
        Write("com.example.old_preferences", Header + "<map><string name=\"k\">package</string></map>");
        SharedPreferences.instance.GetString(null, "k", null).ShouldBe("package");

        // The second lookup has to be made by a new run, since the first has already settled on
        // the package file.
        StorageScope.Restart();
        Write(SharedPrefs.defaultFileName, Header + "<map><string name=\"k\">named</string></map>");
        SharedPreferences.instance.GetString(null, "k", null).ShouldBe("named");
    }

    [Fact]
    public void Several_package_files_are_not_guessed_between()
    {
        // With two candidates and no file of the default name, neither is chosen and the caller's
        // default is returned.
        Write("com.example.a_preferences", Header + "<map><string name=\"k\">a</string></map>");
        Write("com.example.b_preferences", Header + "<map><string name=\"k\">b</string></map>");

        SharedPreferences.instance.GetString(null, "k", "none").ShouldBe("none");
    }

    /// <summary>
    /// Unlike null, which selects the default file, an empty name is refused.
    /// </summary>
    [Theory]
    [InlineData("../prefs")]
    [InlineData("")]
    [InlineData("..")]
    public void A_file_name_cannot_leave_the_preferences_folder(string fileName)
    {
        // Lies in the data directory itself, where "../prefs" would lead from the preferences
        // folder. Following that path would return "outside".
        File.WriteAllText(Path.Combine(DataDirectory.path, "prefs.xml"), Header + "<map><string name=\"k\">outside</string></map>");
        using var log = new LogCapture();

        SharedPreferences.instance.GetString(fileName, "k", "default").ShouldBe("default");

        log.Contains("is not a plain file name", LogSeverity.Error).ShouldBeTrue();
    }
}
