using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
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
public sealed class RecordJsonContextAttribute([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type context) : Attribute
{
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public Type context { get; } = context;
}

/// <summary>
/// The store's type resolver: a type is described by the generated context of its own assembly
/// (found through <see cref="RecordJsonContextAttribute"/>), else by any context already found
/// (the framework's types the records hold: strings, lists). There is no fallback to reflection:
/// the shipped build is compiled ahead of time and trimmed, where reflection over the records'
/// members is neither kept nor allowed, so a type no context describes fails to read or write
/// (NotSupportedException) on every build alike, and the tests catch it.
/// </summary>
internal sealed class RecordTypeInfoResolver : IJsonTypeInfoResolver
{
    private readonly ConcurrentDictionary<Assembly, IJsonTypeInfoResolver?> _byAssembly = new();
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
        return null;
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
