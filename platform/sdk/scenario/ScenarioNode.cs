/*
 * Builds a tree of nodes from the UTF-8 text of a scenario, each node knowing its kind, line and
 * path. Parse notes where the lines start, then the recursive Read turns the reader's tokens into
 * nodes and keeps the path it is working on in a shared ref variable. When the JSON reader throws,
 * Parse uses that path to name the field. What the values mean is not checked here, and repeated
 * names are kept.
 */
using System.Globalization;
using System.Text.Json;

namespace BriskWrapper.Platform.Sdk.Scenario;

/// <summary>
/// A value of a scenario file with the line it stands on, so that every complaint about it can
/// name its line. Read with the framework's JSON reader (comments and trailing commas allowed);
/// a syntax error is reported with its line and the field being read.
/// </summary>
internal sealed class ScenarioNode
{
    /// <summary>
    /// Private, so nodes come only from Read, which fills in the text, number or children after
    /// construction.
    /// </summary>
    private ScenarioNode(JsonValueKind kind, int line, string path)
    {
        this.kind = kind;
        this.line = line;
        this.path = path;
    }

    public JsonValueKind kind { get; }

    public int line { get; }

    /// <summary>The field's path: "store.answers[1]"; "" for the top object.</summary>
    public string path { get; }

    /// <summary>
    /// Set only for a string; null for other kinds, so check kind first.
    /// </summary>
    public string? text { get; private set; }

    /// <summary>
    /// Stays 0 for a node that is not a number, so 0 alone does not prove that the file gave one.
    /// </summary>
    public double number { get; private set; }

    /// <summary>Object members in file order, each with its own node.</summary>
    public List<KeyValuePair<string, ScenarioNode>> members { get; } = [];

    public List<ScenarioNode> items { get; } = [];

    public static ScenarioNode Parse(byte[] utf8, string file)
    {
        // Also true for an array of no bytes, so a zero-length file gets this message too.
        if (utf8.All(b => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
        {
            throw new ScenarioException(file, 1, "(file)", "the file is empty");
        }
        var lineStarts = LineStarts(utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        // Read overwrites this as it goes down the tree; an error before the first value still
        // finds "(file)" here.
        var path = "(file)";
        try
        {
            if (!reader.Read())
            {
                throw new ScenarioException(file, 1, "(file)", "the file holds only comments");
            }
            var root = Read(ref reader, "", lineStarts, ref path);
            // Reading on past the root makes the reader look at the rest of the text; without it,
            // anything after the closing brace would go unnoticed.
            if (reader.Read())
            {
                throw new ScenarioException(file, LineOf(lineStarts, reader.TokenStartIndex), "(file)", "more than one JSON value in the file");
            }
            return root;
        }
        catch (JsonException e)
        {
            // The exception counts lines from 0 and ScenarioException from 1.
            var line = (int)(e.LineNumber ?? 0) + 1;
            throw new ScenarioException(file, line, path.Length == 0 ? "(file)" : path, "not valid JSON: " + Trim(e.Message));
        }
    }

    public string Describe() => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "the text \"" + text + "\"",
        JsonValueKind.Number => "the number " + number.ToString(CultureInfo.InvariantCulture),
        JsonValueKind.True or JsonValueKind.False => kind == JsonValueKind.True ? "true" : "false",
        _ => "null",
    };

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last, so the caller's
    /// next Read moves to what follows. The reader is a struct and must be passed by ref, or the
    /// progress made in nested calls would be lost.
    /// </summary>
    private static ScenarioNode Read(ref Utf8JsonReader reader, string path, int[] lineStarts, ref string current)
    {
        current = path;
        var line = LineOf(lineStarts, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new ScenarioNode(JsonValueKind.Object, line, path);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString() ?? "";
                    var member = path.Length == 0 ? name : path + "." + name;
                    // Set before the value is read, so that a syntax error in the value is blamed
                    // on this member and not on the object around it.
                    current = member;
                    reader.Read();
                    node.members.Add(new(name, Read(ref reader, member, lineStarts, ref current)));
                    // Back to the enclosing object, so an error between two members names the
                    // object.
                    current = path;
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new ScenarioNode(JsonValueKind.Array, line, path);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    // The count is taken before the item is added, so it is the new item's index:
                    // the first becomes "answers[0]".
                    node.items.Add(Read(ref reader, $"{path}[{node.items.Count}]", lineStarts, ref current));
                    current = path;
                }
                return node;
            }
            case JsonTokenType.String:
                return new ScenarioNode(JsonValueKind.String, line, path) { text = reader.GetString() };
            case JsonTokenType.Number:
                return new ScenarioNode(JsonValueKind.Number, line, path) { number = reader.GetDouble() };
            case JsonTokenType.True:
                return new ScenarioNode(JsonValueKind.True, line, path);
            case JsonTokenType.False:
                return new ScenarioNode(JsonValueKind.False, line, path);
            default:
                return new ScenarioNode(JsonValueKind.Null, line, path);
        }
    }

    /// <summary>
    /// Byte offsets at which lines begin: 0, then the byte after each line feed. "{\n}" gives 0 and
    /// 2. Windows line ends work as well, since the carriage return just ends the line before.
    /// </summary>
    private static int[] LineStarts(byte[] utf8)
    {
        var starts = new List<int> { 0 };
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                starts.Add(i + 1);
            }
        }
        return starts.ToArray();
    }

    private static int LineOf(int[] lineStarts, long offset)
    {
        var index = Array.BinarySearch(lineStarts, (int)offset);
        return (index >= 0 ? index : ~index - 1) + 1;
    }

    /// <summary>The reader's message without its own position suffix: the line is reported separately.</summary>
    private static string Trim(string message)
    {
        var at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at < 0 ? message : message[..at]).Trim();
    }
}
