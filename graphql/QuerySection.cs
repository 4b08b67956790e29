using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Modules.GraphQL;

/// <summary>
/// One field of a GraphQL selection: a name, an optional sub-selection and optional arguments
/// whose values are written inline into the operation's text.
/// </summary>
public sealed class QuerySection
{
    /// <summary>The field name, written unchanged.</summary>
    public string name;

    /// <summary>The sub-selection; null or empty makes the section a leaf.</summary>
    public List<QuerySection>? sections;

    /// <summary>The arguments in insertion order; a null value leaves the argument out.</summary>
    public OrderedDictionary<string, object?>? arguments;

    public QuerySection(string name, IEnumerable<QuerySection>? sections = null,
        IEnumerable<KeyValuePair<string, object?>>? arguments = null)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.sections = sections?.ToList();
        if (arguments is not null)
        {
            this.arguments = new OrderedDictionary<string, object?>();
            foreach (var (key, value) in arguments)
            {
                this.arguments.Add(key, value);
            }
        }
    }

    public static implicit operator QuerySection(string name) => new(name);

    /// <summary>One leaf per public instance field of <typeparamref name="T"/>, in declaration order.</summary>
    public static List<QuerySection> FromType<T>() =>
        typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken)
            .Select(f => new QuerySection(f.Name))
            .ToList();

    /// <summary>The section as GraphQL text: a leaf is its bare name, arguments included only with a sub-selection.</summary>
    public override string ToString()
    {
        if (sections is null || sections.Count == 0)
        {
            return name;
        }
        var text = new StringBuilder();
        text.Append(name).Append(' ').Append(GetFormattedArguments()).Append(" { ");
        foreach (var section in sections)
        {
            text.Append(section).Append(' ');
        }
        return text.Append(" }").ToString();
    }

    /// <summary>
    /// "(name: value, ...)": the empty text without arguments, null when every value is null.
    /// A null value in the last position leaves a trailing ", ", which GraphQL ignores.
    /// </summary>
    public string? GetFormattedArguments()
    {
        if (arguments is null || arguments.Count == 0)
        {
            return "";
        }
        var text = new StringBuilder();
        var last = arguments.Count - 1;
        var position = 0;
        foreach (var (key, value) in arguments)
        {
            if (value is not null)
            {
                text.Append(key).Append(": ").Append(GetValueAsString(value));
                if (position != last)
                {
                    text.Append(", ");
                }
            }
            position++;
        }
        return text.Length == 0 ? null : "(" + text + ")";
    }

    /// <summary>
    /// A value as a GraphQL literal: texts quoted and escaped, booleans in lower case, numbers in
    /// the invariant culture, enumeration values by name, lists as list literals; anything else by
    /// its own text form, escaped and without quotes.
    /// </summary>
    public static string GetValueAsString(object? value)
    {
        switch (value)
        {
            case null:
                return "null";
            case string text:
                return "\"" + StringUtils.EscapeString(text) + "\"";
            case char character:
                return "\"" + StringUtils.EscapeString(character.ToString()) + "\"";
            case bool flag:
                return flag ? "true" : "false";
            case double number:
                return FloatLiteral(number, number.ToString("R", CultureInfo.InvariantCulture));
            case float number:
                return FloatLiteral(number, number.ToString("R", CultureInfo.InvariantCulture));
            case Enum member:
                return EnumLiteral(member);
            case sbyte or byte or short or ushort or int or uint or long or ulong or decimal or BigInteger:
                return StringUtils.EscapeString(Convert.ToString(value, CultureInfo.InvariantCulture)!);
            case IEnumerable items:
                return "[" + string.Join(", ", items.Cast<object?>().Select(GetValueAsString)) + "]";
            default:
                return StringUtils.EscapeString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
        }
    }

    private static string FloatLiteral(double number, string text)
    {
        if (!double.IsFinite(number))
        {
            throw new ArgumentException($"{text} has no GraphQL literal", nameof(number));
        }
        return text;
    }

    private static string EnumLiteral(Enum member)
    {
        var text = member.ToString();
        if (!Enum.IsDefined(member.GetType(), member))
        {
            throw new ArgumentException($"{member.GetType().Name} value {text} is not a single named member");
        }
        return text;
    }
}
