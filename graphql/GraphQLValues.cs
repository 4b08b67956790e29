using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml;

namespace Modules.GraphQL;

/// <summary>
/// What a .NET value is in GraphQL's value grammar, decided once so that the inline literal and
/// the JSON of a variable always agree. Decision order: null; a <see cref="Variable"/>; texts;
/// booleans; JSON values by their own kind; numbers (finite only); enumeration members (single
/// named ones only); identifiers, addresses, versions, dates and durations as texts (ISO 8601,
/// invariant culture); dictionaries with text keys, sequences of KeyValuePair&lt;string, object?&gt;
/// and <see cref="InputObject"/>s as input objects; other sequences as lists. Anything else (an object
/// of an unknown type included: its members are not read by reflection, which the trimmed build
/// does not keep) is refused with an <see cref="ArgumentException"/> that names it.
/// </summary>
internal static class GraphQLValues
{
    public enum Kind
    {
        Null,
        Text,
        Boolean,
        Number,
        Enum,
        List,
        Object,
        Variable,
    }

    /// <summary>Objects of these types have public properties, but none that is data worth sending.</summary>
    private static readonly Type[] _refused =
    [
        typeof(Delegate), typeof(MemberInfo), typeof(Assembly), typeof(Module), typeof(Task), typeof(Stream),
        typeof(WaitHandle), typeof(Exception), typeof(JsonDocument), typeof(CancellationTokenSource),
    ];

    /// <summary>Renders <paramref name="value"/> as a GraphQL value literal.</summary>
    public static string Literal(object? value)
    {
        var text = new StringBuilder();
        WriteLiteral(text, value, new Path());
        return text.ToString();
    }

    /// <summary>The JSON form of <paramref name="value"/>, as a variable carries it; variables cannot nest.</summary>
    public static JsonNode? Json(object? value) => ToJson(value, new Path());

    /// <summary>Every variable used anywhere inside <paramref name="value"/>, in the order they appear.</summary>
    public static void CollectVariables(object? value, List<Variable> found) => Collect(value, found, new Path());

    /// <summary>True for a GraphQL name: a letter or underscore, then letters, digits or underscores (ASCII only).</summary>
    public static bool IsName(string? text)
    {
        if (string.IsNullOrEmpty(text) || char.IsAsciiDigit(text[0]))
        {
            return false;
        }
        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    private static void WriteLiteral(StringBuilder text, object? value, Path path)
    {
        var (kind, content) = Classify(value);
        switch (kind)
        {
            case Kind.Null:
                text.Append("null");
                break;
            case Kind.Text:
                text.Append('"').Append(StringUtils.EscapeString((string)content!)).Append('"');
                break;
            case Kind.Boolean:
                text.Append((bool)content! ? "true" : "false");
                break;
            case Kind.Number or Kind.Enum:
                text.Append((string)content!);
                break;
            case Kind.Variable:
                text.Append('$').Append(((Variable)content!).name);
                break;
            case Kind.List:
                path.Enter(value!);
                text.Append('[');
                var first = true;
                foreach (var item in (IEnumerable<object?>)content!)
                {
                    text.Append(first ? "" : ", ");
                    first = false;
                    WriteLiteral(text, item, path);
                }
                text.Append(']');
                path.Leave(value!);
                break;
            case Kind.Object:
                path.Enter(value!);
                text.Append('{');
                var firstMember = true;
                foreach (var (name, member) in (IEnumerable<KeyValuePair<string, object?>>)content!)
                {
                    text.Append(firstMember ? "" : ", ").Append(name).Append(": ");
                    firstMember = false;
                    WriteLiteral(text, member, path);
                }
                text.Append('}');
                path.Leave(value!);
                break;
        }
    }

    private static JsonNode? ToJson(object? value, Path path)
    {
        var (kind, content) = Classify(value);
        switch (kind)
        {
            case Kind.Null:
                return null;
            case Kind.Text or Kind.Enum:
                return JsonValue.Create((string)content!);
            case Kind.Boolean:
                return JsonValue.Create((bool)content!);
            case Kind.Number:
                return JsonNode.Parse((string)content!);
            case Kind.Variable:
                throw new ArgumentException($"The value of a variable cannot hold the variable ${((Variable)content!).name}");
            case Kind.List:
                path.Enter(value!);
                var list = new JsonArray();
                foreach (var item in (IEnumerable<object?>)content!)
                {
                    list.Add(ToJson(item, path));
                }
                path.Leave(value!);
                return list;
            default:
                path.Enter(value!);
                var record = new JsonObject();
                foreach (var (name, member) in (IEnumerable<KeyValuePair<string, object?>>)content!)
                {
                    if (record.ContainsKey(name))
                    {
                        throw new ArgumentException($"The input object has the member {name} twice");
                    }
                    record[name] = ToJson(member, path);
                }
                path.Leave(value!);
                return record;
        }
    }

    private static void Collect(object? value, List<Variable> found, Path path)
    {
        var (kind, content) = Classify(value);
        switch (kind)
        {
            case Kind.Variable:
                found.Add((Variable)content!);
                break;
            case Kind.List:
                path.Enter(value!);
                foreach (var item in (IEnumerable<object?>)content!)
                {
                    Collect(item, found, path);
                }
                path.Leave(value!);
                break;
            case Kind.Object:
                path.Enter(value!);
                foreach (var (_, member) in (IEnumerable<KeyValuePair<string, object?>>)content!)
                {
                    Collect(member, found, path);
                }
                path.Leave(value!);
                break;
        }
    }

    /// <summary>The GraphQL kind of a value and its content: a text, a bool, a literal, a sequence of items or of members.</summary>
    public static (Kind kind, object? content) Classify(object? value)
    {
        switch (value)
        {
            case null:
                return (Kind.Null, null);
            case Variable variable:
                return (Kind.Variable, variable);
            case string text:
                return (Kind.Text, text);
            case char character:
                return (Kind.Text, character.ToString());
            case bool flag:
                return (Kind.Boolean, flag);
            case JsonNode node:
                return Classify(node);
            case JsonElement element:
                return Classify(element);
            case double number:
                return (Kind.Number, Finite(number, number.ToString("R", CultureInfo.InvariantCulture)));
            case float number:
                return (Kind.Number, Finite(number, number.ToString("R", CultureInfo.InvariantCulture)));
            case Half number:
                return (Kind.Number, Finite((double)number, number.ToString(CultureInfo.InvariantCulture)));
            case Enum member:
                return (Kind.Enum, EnumName(member));
            case sbyte or byte or short or ushort or int or uint or long or ulong or nint or nuint
                or Int128 or UInt128 or decimal or BigInteger:
                return (Kind.Number, Convert.ToString(value, CultureInfo.InvariantCulture));
            case Guid id:
                return (Kind.Text, id.ToString("D"));
            case DateTime time:
                return (Kind.Text, time.ToString("O", CultureInfo.InvariantCulture));
            case DateTimeOffset time:
                return (Kind.Text, time.ToString("O", CultureInfo.InvariantCulture));
            case DateOnly date:
                return (Kind.Text, date.ToString("O", CultureInfo.InvariantCulture));
            case TimeOnly time:
                return (Kind.Text, time.ToString("O", CultureInfo.InvariantCulture));
            case TimeSpan span:
                return (Kind.Text, XmlConvert.ToString(span));
            case Uri address:
                return (Kind.Text, address.OriginalString);
            case Version version:
                return (Kind.Text, version.ToString());
            case IDictionary dictionary:
                return (Kind.Object, Members(dictionary));
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                return (Kind.Object, Checked(pairs));
            case InputObject input:
                Refuse(input.value.GetType());
                return (Kind.Object, Checked(input.Members()));
            case IEnumerable items:
                return (Kind.List, items.Cast<object?>());
        }
        var type = value.GetType();
        Refuse(type);
        throw new ArgumentException($"A value of type {type.FullName} has no GraphQL form: an object's members are sent "
            + "through InputObject.From, a dictionary with text keys or a JSON object");
    }

    /// <summary>Refuses the types whose public members are no data worth sending.</summary>
    private static void Refuse(Type type)
    {
        if (type == typeof(object) || Array.Exists(_refused, r => r.IsAssignableFrom(type)) || type.IsPointer)
        {
            throw new ArgumentException($"A value of type {type.FullName} has no GraphQL form");
        }
    }

    private static (Kind kind, object? content) Classify(JsonNode node) => node switch
    {
        JsonObject record => (Kind.Object, Checked(record.Select(m => new KeyValuePair<string, object?>(m.Key, m.Value)))),
        JsonArray list => (Kind.List, list.Select(i => (object?)i)),
        _ => node.GetValueKind() switch
        {
            JsonValueKind.String => (Kind.Text, node.GetValue<string>()),
            JsonValueKind.True => (Kind.Boolean, true),
            JsonValueKind.False => (Kind.Boolean, false),
            JsonValueKind.Number => (Kind.Number, node.ToJsonString()),
            _ => (Kind.Null, null),
        },
    };

    private static (Kind kind, object? content) Classify(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => (Kind.Object,
            Checked(element.EnumerateObject().Select(m => new KeyValuePair<string, object?>(m.Name, m.Value)))),
        JsonValueKind.Array => (Kind.List, element.EnumerateArray().Select(i => (object?)i)),
        JsonValueKind.String => (Kind.Text, element.GetString()),
        JsonValueKind.True => (Kind.Boolean, true),
        JsonValueKind.False => (Kind.Boolean, false),
        JsonValueKind.Number => (Kind.Number, element.GetRawText()),
        _ => (Kind.Null, null),
    };

    private static string Finite(double number, string text) =>
        double.IsFinite(number) ? text : throw new ArgumentException($"{text} has no GraphQL literal");

    private static string EnumName(Enum member)
    {
        var text = member.ToString();
        if (!Enum.IsDefined(member.GetType(), member))
        {
            throw new ArgumentException($"{member.GetType().Name} value {text} is not a single named member");
        }
        return text;
    }

    private static IEnumerable<KeyValuePair<string, object?>> Members(IDictionary dictionary)
    {
        var members = new List<KeyValuePair<string, object?>>(dictionary.Count);
        foreach (DictionaryEntry entry in dictionary)
        {
            if (entry.Key is not string name)
            {
                throw new ArgumentException($"An input object's member names are texts, not {entry.Key.GetType().Name} ({entry.Key})");
            }
            members.Add(new(name, entry.Value));
        }
        return Checked(members);
    }

    /// <summary>The members with their names checked, so no name can change the text around it.</summary>
    private static IEnumerable<KeyValuePair<string, object?>> Checked(IEnumerable<KeyValuePair<string, object?>> members)
    {
        var list = members.ToList();
        foreach (var (name, _) in list)
        {
            if (!IsName(name))
            {
                throw new ArgumentException($"\"{name}\" is not a GraphQL name, so it cannot name an input object's member");
            }
        }
        return list;
    }

    /// <summary>
    /// Members in declaration order: by metadata token where the runtime has tokens, else in the
    /// order reflection gives them, which in the native build is the order of declaration.
    /// </summary>
    internal static IEnumerable<T> InDeclarationOrder<T>(IEnumerable<T> members)
        where T : MemberInfo
    {
        var list = members.ToList();
        try
        {
            return list.OrderBy(m => m.MetadataToken).ToList();
        }
        catch (InvalidOperationException)
        {
            return list;
        }
    }

    /// <summary>The objects being written, so a value that contains itself is refused instead of recursing forever.</summary>
    private sealed class Path
    {
        private readonly HashSet<object> _open = new(ReferenceEqualityComparer.Instance);

        public void Enter(object value)
        {
            if (value.GetType().IsValueType)
            {
                return;
            }
            if (!_open.Add(value))
            {
                throw new ArgumentException($"A value of type {value.GetType().Name} contains itself and has no GraphQL form");
            }
        }

        public void Leave(object value) => _open.Remove(value);
    }
}
