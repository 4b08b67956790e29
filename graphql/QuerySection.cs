using System.Diagnostics.CodeAnalysis;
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
    public static List<QuerySection> FromType<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] T>() =>
        GraphQLValues.InDeclarationOrder(typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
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
    /// the invariant culture, enumeration values by name, identifiers, addresses, versions and
    /// dates as ISO 8601 texts, sequences as lists, dictionaries with text keys, JSON objects and
    /// <see cref="InputObject"/>s as input objects (member names as given), variables as $name. A
    /// value with no GraphQL form (NaN, a combination of flags, a delegate, an object of the
    /// caller's own type not given through <see cref="InputObject.From{T}"/>, one without public
    /// properties) is refused with an <see cref="ArgumentException"/>.
    /// </summary>
    public static string GetValueAsString(object? value) => GraphQLValues.Literal(value);

    /// <summary>Every <see cref="Variable"/> in the arguments of this section and of its sub-sections, in text order.</summary>
    internal void CollectVariables(List<Variable> found)
    {
        if (sections is null || sections.Count == 0)
        {
            return;
        }
        foreach (var (_, value) in arguments ?? [])
        {
            GraphQLValues.CollectVariables(value, found);
        }
        foreach (var section in sections)
        {
            section.CollectVariables(found);
        }
    }
}
