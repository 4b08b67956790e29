using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using BriskWrapper.Platform;

namespace Modules.GraphQL;

/// <summary>A GraphQL answer: its data and its errors, each absent when the answer has none.</summary>
public sealed class Response
{
    public JsonObject? data;
    public List<Error>? errors;

    /// <summary>
    /// Reads an answer; a leading UTF-8 byte-order mark is skipped. Text that is not a JSON answer
    /// object fails with a <see cref="JsonException"/>.
    /// </summary>
    public Response(string json)
    {
        try
        {
            var root = JsonNode.Parse(json.StartsWith('\uFEFF') ? json[1..] : json) as JsonObject
                ?? throw new JsonException("The answer is not a JSON object");
            data = root["data"] switch
            {
                null => null,
                JsonObject found => found,
                _ => throw new JsonException("\"data\" is not a JSON object"),
            };
            errors = root["errors"]?.Deserialize(GraphQLJson.options.TypeInfo<List<Error>>());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentNullException)
        {
            throw new JsonException("Could not create Response from json " + json, e);
        }
    }

    /// <summary>
    /// The value of <paramref name="field"/>, or a <see cref="GraphQLException"/> when the answer
    /// carries errors or no data. T is one of the framework's types (texts, numbers, booleans,
    /// lists of them, JSON trees); a record of the caller's comes with its description, below.
    /// </summary>
    public T? Process<T>(string field) => Process(field, GraphQLJson.options.TypeInfo<T>());

    /// <summary><see cref="Process{T}(string)"/> reading the value as <paramref name="type"/> describes it.</summary>
    public T? Process<T>(string field, JsonTypeInfo<T> type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (data is not null && errors is null)
        {
            return ParseData(field, type);
        }
        var listed = new StringBuilder();
        foreach (var error in errors ?? [])
        {
            listed.Append(error).Append('\n');
        }
        throw new GraphQLException(
            $"Processing response failed! Data: {data?.ToJsonString() ?? ""}, errors: {listed}");
    }

    /// <summary>
    /// The value under the first member of the data's member <paramref name="fieldName"/>, as
    /// T. A missing member or a JSON failure of an array's conversion logs and yields the
    /// default; a member without a first child or a value that does not fit T fails with a
    /// <see cref="GraphQLException"/> naming the field's path and quoting the JSON.
    /// </summary>
    public T? ParseData<T>(string fieldName) => ParseData(fieldName, GraphQLJson.options.TypeInfo<T>());

    /// <summary><see cref="ParseData{T}(string)"/> reading the value as <paramref name="type"/> describes it.</summary>
    public T? ParseData<T>(string fieldName, JsonTypeInfo<T> type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var dataText = data?.ToJsonString() ?? "";
        if (data is null || !data.TryGetPropertyValue(fieldName, out var member))
        {
            Log.Error("Could not found field ->" + fieldName + "<- in json: " + dataText);
            Log.Error(new JsonException($"The member '{fieldName}' is not present in the data").Message);
            return default;
        }
        if (member is not JsonObject holder || holder.Count == 0)
        {
            throw new GraphQLException(
                $"The field {fieldName} has no first child: {member?.ToJsonString() ?? "null"}");
        }
        var (name, value) = holder.First();
        var path = fieldName + "." + name;
        if (value is JsonArray array)
        {
            try
            {
                return array.Deserialize(type);
            }
            catch (JsonException e)
            {
                Log.Error(e.Message);
                return default;
            }
        }
        try
        {
            return value switch
            {
                JsonObject when IsScalarType(typeof(T)) => throw Misfit<T>(path, value, null),
                JsonObject record => record.Deserialize(type),
                null when default(T) is not null => throw Misfit<T>(path, value, null),
                null => default,
                _ => ConvertScalar((JsonValue)value, path, type),
            };
        }
        catch (JsonException e) when (value is JsonObject)
        {
            Log.Error(e.Message);
            return default;
        }
    }

    private static T? ConvertScalar<T>(JsonValue value, string path, JsonTypeInfo<T> type)
    {
        if (typeof(T) == typeof(string) && value.GetValueKind() != JsonValueKind.String)
        {
            return (T)(object)value.ToJsonString();
        }
        try
        {
            return value.Deserialize(type);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException)
        {
            throw Misfit<T>(path, value, e);
        }
    }

    private static GraphQLException Misfit<T>(string path, JsonNode? value, Exception? inner)
    {
        var message = $"The value of {path} cannot be read as {typeof(T).Name}: {value?.ToJsonString() ?? "null"}";
        return inner is null ? new GraphQLException(message) : new GraphQLException(message, inner);
    }

    private static bool IsScalarType(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal);
    }
}
