using System.Globalization;
using System.Text;
using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>
/// The ordered name and value pairs of one request: written as a GET query or handed to the JSON
/// writer as an object whose members keep this order. Values are texts, integers or null.
/// </summary>
public sealed class RequestParameters
{
    private readonly OrderedDictionary<string, object?> _pairs = new(StringComparer.Ordinal);

    public int count => _pairs.Count;

    public IEnumerable<KeyValuePair<string, object?>> pairs => _pairs;

    public RequestParameters Add(string name, string? value)
    {
        _pairs.Add(name, value);
        return this;
    }

    public RequestParameters Add(string name, long? value)
    {
        _pairs.Add(name, value);
        return this;
    }

    public RequestParameters Add(string name, int value)
    {
        _pairs.Add(name, value);
        return this;
    }

    /// <summary>The pairs as one JSON object for the body of a POST, members in order.</summary>
    public OrderedDictionary<string, object?> ToJsonBody() => new(_pairs, StringComparer.Ordinal);

    /// <summary>
    /// "?name=value&amp;..." in order, integers in decimal. Names and values are percent-encoded, so
    /// a value holding "&amp;", "=" or "#" cannot add or change parameters. A null value logs a
    /// warning and is written as the name and "=" alone.
    /// </summary>
    public string ToQuery()
    {
        var query = new StringBuilder("?");
        var first = true;
        foreach (var (name, value) in _pairs)
        {
            if (!first)
            {
                query.Append('&');
            }
            first = false;
            if (value is null)
            {
                Log.Warning("Parameter for GET query is null: " + name);
            }
            query.Append(Uri.EscapeDataString(name)).Append('=').Append(Encode(value));
        }
        return query.ToString();
    }

    /// <summary>One value as it stands in a query: integers in decimal, texts percent-encoded as UTF-8.</summary>
    public static string Encode(object? value) => value switch
    {
        null => "",
        string text => Uri.EscapeDataString(text),
        IFormattable number => Uri.EscapeDataString(number.ToString(null, CultureInfo.InvariantCulture)),
        _ => Uri.EscapeDataString(value.ToString() ?? ""),
    };
}
