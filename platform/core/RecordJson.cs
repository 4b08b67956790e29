using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace BriskWrapper.Platform;

/// <summary>
/// Names the source-generated JSON context of an assembly's records (settings records and the
/// other records read through <see cref="SettingsStore.jsonOptions"/>). The context must be
/// generated with the store's member rules (<c>IncludeFields = true</c>, names as written), so a
/// record reads and writes the same JSON through it as through reflection.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false)]
public sealed class RecordJsonContextAttribute(Type context) : Attribute
{
    public Type context { get; } = context;
}

/// <summary>
/// The store's type resolver: a type is described by the generated context of its own assembly
/// (found through <see cref="RecordJsonContextAttribute"/>), else by any context already found
/// (the framework's types the records hold: strings, lists), else by reflection. The generated
/// descriptions need no reflection over the records' members, which in the shipped build (no code
/// generated at run time) is interpreted and whose converters and accessors are JIT-compiled on
/// first use.
/// </summary>
internal sealed class RecordTypeInfoResolver : IJsonTypeInfoResolver
{
    private readonly ConcurrentDictionary<Assembly, IJsonTypeInfoResolver?> _byAssembly = new();
    private readonly DefaultJsonTypeInfoResolver _reflection = new();
    private readonly Lock _adding = new();
    private IJsonTypeInfoResolver[] _found = [];

    public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
    {
        var own = _byAssembly.GetOrAdd(type.Assembly, ContextOf);
        if (own?.GetTypeInfo(type, options) is { } generated)
        {
            return generated;
        }
        foreach (var context in Volatile.Read(ref _found))
        {
            if (!ReferenceEquals(context, own) && context.GetTypeInfo(type, options) is { } other)
            {
                return other;
            }
        }
        return _reflection.GetTypeInfo(type, options);
    }

    private IJsonTypeInfoResolver? ContextOf(Assembly assembly)
    {
        if (assembly.GetCustomAttribute<RecordJsonContextAttribute>()?.context is not { } type)
        {
            return null;
        }
        if (Activator.CreateInstance(type) is not JsonSerializerContext context)
        {
            throw new InvalidOperationException(type + ", named by " + assembly.GetName().Name + " as its record JSON context, is not a JSON serializer context");
        }
        lock (_adding)
        {
            // Two threads may meet the same assembly first: one context of each type is kept.
            if (Array.Find(_found, c => c.GetType() == type) is { } already)
            {
                return already;
            }
            _found = [.. _found, context];
        }
        return context;
    }
}
