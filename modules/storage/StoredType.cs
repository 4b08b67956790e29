using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Serialization;

// [Serializable] and [NonSerialized] are the markers this record format has always used; they
// are read here as plain metadata, not to run the obsolete formatter.
#pragma warning disable SYSLIB0050

namespace Modules;

/// <summary>
/// What the record files can carry, decided once per .NET type: primitives, texts, [Serializable]
/// classes whose instance fields (public or not, except [NonSerialized] ones) are of those kinds,
/// and one-dimensional arrays and List&lt;T&gt; of primitives, texts or such classes. Anything else
/// is refused with a <see cref="SerializationException"/> that names the offending field.
/// </summary>
public sealed class StoredType
{
    private static readonly ConcurrentDictionary<Type, StoredType> _known = new();
    private static readonly Lock _gate = new();

    private static readonly Dictionary<Type, PrimitiveCode> _primitives = new()
    {
        [typeof(bool)] = PrimitiveCode.Boolean,
        [typeof(byte)] = PrimitiveCode.Byte,
        [typeof(sbyte)] = PrimitiveCode.SByte,
        [typeof(short)] = PrimitiveCode.Int16,
        [typeof(ushort)] = PrimitiveCode.UInt16,
        [typeof(int)] = PrimitiveCode.Int32,
        [typeof(uint)] = PrimitiveCode.UInt32,
        [typeof(long)] = PrimitiveCode.Int64,
        [typeof(ulong)] = PrimitiveCode.UInt64,
        [typeof(float)] = PrimitiveCode.Single,
        [typeof(double)] = PrimitiveCode.Double,
    };

    private IReadOnlyList<StoredField>? _fields;

    private StoredType(Type clrType, StoredKind kind, PrimitiveCode primitive, StoredType? element)
    {
        this.clrType = clrType;
        this.kind = kind;
        this.primitive = primitive;
        this.element = element;
    }

    public Type clrType { get; }

    public StoredKind kind { get; }

    /// <summary>The primitive's code in the file, for <see cref="StoredKind.Primitive"/>.</summary>
    public PrimitiveCode primitive { get; }

    /// <summary>The element type of an array or list.</summary>
    public StoredType? element { get; }

    /// <summary>The stored fields of a class, in the order they are written.</summary>
    public IReadOnlyList<StoredField> fields => _fields ?? [];

    /// <summary>The description of <paramref name="type"/>, or a SerializationException when it cannot be stored.</summary>
    public static StoredType Of(Type type)
    {
        if (_known.TryGetValue(type, out var known))
        {
            return known;
        }
        lock (_gate)
        {
            var pending = new Dictionary<Type, StoredType>();
            var described = Describe(type, pending);
            // Published only once complete, so no thread sees a class without its fields.
            foreach (var (clr, stored) in pending)
            {
                _known.TryAdd(clr, stored);
            }
            return _known.GetOrAdd(type, described);
        }
    }

    private static StoredType Describe(Type type, Dictionary<Type, StoredType> pending)
    {
        if (_known.TryGetValue(type, out var known) || pending.TryGetValue(type, out known))
        {
            return known;
        }
        if (_primitives.TryGetValue(type, out var code))
        {
            return new StoredType(type, StoredKind.Primitive, code, null);
        }
        if (type == typeof(string))
        {
            return new StoredType(type, StoredKind.String, PrimitiveCode.String, null);
        }
        if (type.IsSZArray)
        {
            return new StoredType(type, StoredKind.Array, default, DescribeElement(type, type.GetElementType()!, pending));
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return new StoredType(type, StoredKind.List, default, DescribeElement(type, type.GetGenericArguments()[0], pending));
        }
        return DescribeClass(type, pending);
    }

    private static StoredType DescribeElement(Type container, Type element, Dictionary<Type, StoredType> pending)
    {
        var described = Describe(element, pending);
        if (described.kind is StoredKind.Array or StoredKind.List)
        {
            throw new SerializationException($"Type '{container}' cannot be stored: nested collections are not supported");
        }
        return described;
    }

    private static StoredType DescribeClass(Type type, Dictionary<Type, StoredType> pending)
    {
        if (!type.IsClass || type.IsAbstract || type.IsGenericType || typeof(Delegate).IsAssignableFrom(type))
        {
            throw new SerializationException($"Type '{type}' cannot be stored: only primitives, texts, arrays, lists and non-generic classes are supported");
        }
        if (type.Assembly == typeof(object).Assembly)
        {
            throw new SerializationException($"Type '{type}' cannot be stored: system classes other than List<T> are not supported");
        }
        if (!type.IsSerializable)
        {
            throw new SerializationException($"Type '{type}' in Assembly '{type.Assembly.FullName}' is not marked as serializable.");
        }
        var described = new StoredType(type, StoredKind.Class, default, null);
        // A class that (indirectly) holds itself finds this entry while its fields are described.
        pending[type] = described;
        var fields = new List<StoredField>();
        var declared = FieldsOf(type);
        for (var i = 0; i < declared.Count; i++)
        {
            var (field, name) = declared[i];
            StoredType fieldType;
            try
            {
                fieldType = Describe(field.FieldType, pending);
            }
            catch (SerializationException e)
            {
                throw new SerializationException($"Field '{name}' of '{type}' cannot be stored: {e.Message}", e);
            }
            fields.Add(new StoredField(field, name, fieldType));
        }
        described._fields = fields;
        return described;
    }

    /// <summary>
    /// The stored fields in the formatter's order and naming: the class's own and inherited
    /// non-private fields under their names, then each base class's private fields as "Base+name"
    /// (the base's full name where two bases share a short name). Plain loops rather than queries
    /// over tuples: the precompiled image has no code for the query operators' tuple instances,
    /// which would be JIT-compiled while the first window opens.
    /// </summary>
    private static List<(FieldInfo field, string name)> FieldsOf(Type type)
    {
        const BindingFlags instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var bases = new List<Type>();
        var baseNames = new HashSet<string>();
        for (var parent = type.BaseType; parent is not null && parent != typeof(object); parent = parent.BaseType)
        {
            if (!parent.IsSerializable)
            {
                throw new SerializationException($"Type '{parent}' in Assembly '{parent.Assembly.FullName}' is not marked as serializable.");
            }
            bases.Add(parent);
            baseNames.Add(parent.Name);
        }
        var unique = baseNames.Count == bases.Count;
        var fields = new List<(FieldInfo field, string name)>();
        foreach (var field in type.GetFields(instance))
        {
            if (!field.IsNotSerialized)
            {
                fields.Add((field, field.Name));
            }
        }
        foreach (var parent in bases)
        {
            foreach (var field in parent.GetFields(instance))
            {
                if (field.IsPrivate && field.DeclaringType == parent && !field.IsNotSerialized)
                {
                    fields.Add((field, (unique ? parent.Name : parent.FullName) + "+" + field.Name));
                }
            }
        }
        return fields;
    }
}
