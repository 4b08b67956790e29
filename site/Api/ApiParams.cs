/*
 * Flattens one request into a dictionary of strings, from which handlers take typed values by
 * name. An instance comes from one of the two factories, which fill the dictionary before
 * returning it; the getters only read it. Sources are added in order of precedence, and a later
 * source cannot replace a name already present. Length and number checks run when a value is asked
 * for, so a malformed parameter that no handler reads causes no refusal.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace BriskWrapper.Site.Api;

/// <summary>
/// The parameters of one API request: the members of a JSON (or form) body first, then the
/// query string. Unknown names are ignored; the typed getters refuse missing or malformed
/// values with <see cref="ApiRefusal"/>.
/// </summary>
public sealed class ApiParams
{
    private const int DefaultMaxLength = 512;
    private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);

    private ApiParams()
    {
    }

    public static ApiParams FromQuery(HttpContext context)
    {
        var result = new ApiParams();
        result.AddQuery(context.Request.Query);
        return result;
    }

    /// <summary>Reads the body (JSON object or form) and adds the query under it.</summary>
    public static async Task<ApiParams> FromBodyAsync(HttpContext context)
    {
        var result = new ApiParams();
        var request = context.Request;
        if (request.HasFormContentType)
        {
            var form = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            foreach (var (name, value) in form)
            {
                // A field sent several times becomes one text joined by commas: a=1&a=2 gives
                // "1,2".
                result._values.TryAdd(name, value.ToString());
            }
        }
        else
        {
            using var buffer = new MemoryStream();
            await request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
            // An empty body is not valid JSON and would be refused; skipping it lets a request
            // carry its parameters in the query alone.
            if (buffer.Length > 0)
            {
                result.AddJson(buffer.ToArray());
            }
        }
        result.AddQuery(request.Query);
        return result;
    }

    public IEnumerable<string> names => _values.Keys;

    /// <summary>The text of a parameter; null when absent, JSON null or empty.</summary>
    public string? Text(string name, int maxLength = DefaultMaxLength)
    {
        if (!_values.TryGetValue(name, out var value) || string.IsNullOrEmpty(value))
        {
            return null;
        }
        if (value.Length > maxLength)
        {
            throw new ApiRefusal(SiteError.InvalidParameter);
        }
        return value;
    }

    public string RequiredText(string name, int maxLength = DefaultMaxLength) =>
        Text(name, maxLength) ?? throw new ApiRefusal(SiteError.MissingParameter);

    /// <summary>An integer parameter; null when absent, refused when not an integer.</summary>
    public long? Long(string name)
    {
        var text = Text(name, 32);
        if (text is null)
        {
            return null;
        }
        // No spaces, decimals or exponents: "-5" passes, while "1.0", "1e3" and numbers beyond 64
        // bits are refused.
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new ApiRefusal(SiteError.InvalidParameter);
    }

    public long RequiredLong(string name) => Long(name) ?? throw new ApiRefusal(SiteError.MissingParameter);

    private void AddQuery(IQueryCollection query)
    {
        foreach (var (name, value) in query)
        {
            // A body member that is JSON null also holds its name, so the query's value is dropped
            // and the getters see the parameter as absent.
            _values.TryAdd(name, value.ToString());
        }
    }

    private void AddJson(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ApiRefusal(SiteError.InvalidParameter);
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                // A repeated member takes its last value. Numbers keep their written form, so 1.0
                // is refused later in Long; arrays and objects stay as raw JSON text.
                _values[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.Number => member.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Null => null,
                    _ => member.Value.GetRawText(),
                };
            }
        }
        catch (JsonException)
        {
            throw new ApiRefusal(SiteError.InvalidParameter);
        }
    }
}
