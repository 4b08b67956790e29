using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace BriskWrapper.Platform;

/// <summary>The typed description a set of options (or a generated context's options) resolves for a type.</summary>
public static class JsonOptionsTypeInfo
{
    /// <summary>
    /// The description of <typeparamref name="T"/> from the options' resolver, for the JsonTypeInfo
    /// overloads of the serializer (the shipped build has no reflection to fall back on); a type
    /// the resolver does not describe is refused with a NotSupportedException.
    /// </summary>
    public static JsonTypeInfo<T> TypeInfo<T>(this JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
}
