/*
 * Turns one preferences file into the dictionary that SharedPrefs keeps and answers from. Parse
 * walks the children of the root in one forward pass and has Checked test the text of a boolean,
 * int or long before storing it, so SharedPrefs can later convert that text without handling bad
 * input. A failure leaves as an exception, which SharedPrefs.Load logs and turns into an empty
 * result.
 */
using System.Globalization;
using System.Xml;

namespace Modules;

/// <summary>
/// Parses one shared-preferences file: &lt;map&gt; with &lt;string name="k"&gt;text&lt;/string&gt;,
/// &lt;boolean|int|long name="k" value="v" /&gt;. Other entry kinds (float, set, null) are skipped;
/// a value that does not parse as its type makes the whole file unreadable (FormatException).
/// DTDs and external entities are refused.
/// </summary>
internal static class PrefsXml
{
    private static readonly XmlReaderSettings _settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
        CloseInput = true,
    };

    public static IReadOnlyDictionary<string, PrefEntry> Parse(string path)
    {
        var entries = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        using var reader = XmlReader.Create(path, _settings);
        reader.MoveToContent();
        if (reader.NodeType != XmlNodeType.Element || reader.Name != "map")
        {
            throw new XmlException("The root element is not <map>");
        }
        if (reader.IsEmptyElement)
        {
            return entries;
        }
        reader.Read();
        while (reader.NodeType != XmlNodeType.EndElement && !reader.EOF)
        {
            if (reader.NodeType != XmlNodeType.Element)
            {
                reader.Read();
                continue;
            }
            var kind = reader.Name;
            var name = reader.GetAttribute("name");
            // The name is demanded before the kind is looked at, so a nameless entry of a skipped
            // kind fails the file too. Of two entries with the same name, the later one wins.
            if (name is null)
            {
                throw new XmlException($"A <{kind}> entry has no name");
            }
            switch (kind)
            {
                // Reading the content already moves the reader past the end tag, so this case must
                // bypass the Skip below, which would drop the following entry.
                case "string":
                    entries[name] = new PrefEntry(PrefKind.String, reader.ReadElementContentAsString());
                    continue;
                case "boolean":
                    entries[name] = new PrefEntry(PrefKind.Boolean, Checked(reader, name, v => v is "true" or "false"));
                    break;
                case "int":
                    entries[name] = new PrefEntry(PrefKind.Int, Checked(reader, name, v => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)));
                    break;
                case "long":
                    entries[name] = new PrefEntry(PrefKind.Long, Checked(reader, name, v => long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)));
                    break;
            }
            reader.Skip();
        }
        return entries;
    }

    /// <summary>
    /// Returns the text unchanged once it passes the test: for an int, "-5" is kept, while " 5" and
    /// "2147483648" throw.
    /// </summary>
    private static string Checked(XmlReader reader, string name, Func<string, bool> valid)
    {
        var value = reader.GetAttribute("value");
        if (value is null || !valid(value))
        {
            throw new FormatException($"Entry {name} has no valid {reader.Name} value");
        }
        return value;
    }
}
