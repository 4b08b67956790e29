using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;

// [Serializable] and [NonSerialized] are the markers this record format has always used; they
// are read here as plain metadata, not to run the obsolete formatter.
#pragma warning disable SYSLIB0050

namespace Modules;

/// <summary>
/// What the record files can carry: primitives, texts, [Serializable] classes whose instance
/// fields (public or not, except [NonSerialized] ones) are of those kinds, and one-dimensional
/// arrays and List&lt;T&gt; of primitives, texts or such classes. Anything else is refused with a
/// <see cref="SerializationException"/> that names the offending field.
/// <para>
/// A class is described by <see cref="Of{T}"/>, which also makes its arrays and lists known: the
/// type argument keeps the class's fields and constructors in a trimmed build and lets the
/// arrays and lists be made without building types at run time. The record classes that
/// <see cref="PersistentStorage"/> saves and loads are described that way; a class that a record
/// holds in a field (directly or in an array or list) is described by the holder's static
/// constructor, which runs before the holder is described.
/// </para>
/// </summary>
public sealed class StoredType
{
    /// <summary>
    /// What reading and writing a class reaches by reflection: its fields and its base classes'
    /// (private ones too) and its constructors, for instances made without running one. Only the
    /// full set carries over to the base classes in the trimming analysis.
    /// </summary>
    public const DynamicallyAccessedMemberTypes members = DynamicallyAccessedMemberTypes.All;

    private static readonly ConcurrentDictionary<Type, StoredType> _known = new();
    private static readonly Lock _gate = new();

    private IReadOnlyList<StoredField>? _fields;
    private Func<object>? _newObject;
    private Func<int, Array>? _newArray;
    private Func<int, IList>? _newList;
    private Func<ArrayRecord, Array?>? _values;

    static StoredType()
    {
        Primitive<bool>(PrimitiveCode.Boolean);
        Primitive<byte>(PrimitiveCode.Byte);
        Primitive<sbyte>(PrimitiveCode.SByte);
        Primitive<short>(PrimitiveCode.Int16);
        Primitive<ushort>(PrimitiveCode.UInt16);
        Primitive<int>(PrimitiveCode.Int32);
        Primitive<uint>(PrimitiveCode.UInt32);
        Primitive<long>(PrimitiveCode.Int64);
        Primitive<ulong>(PrimitiveCode.UInt64);
        Primitive<float>(PrimitiveCode.Single);
        Primitive<double>(PrimitiveCode.Double);
        var text = new StoredType(typeof(string), StoredKind.String, PrimitiveCode.String, null);
        foreach (var type in Collections<string>(text, static record => (record as SZArrayRecord<string>)?.GetArray()))
        {
            _known[type.clrType] = type;
        }
    }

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

    /// <summary>The array of a list's elements, the form in which a list's items are written.</summary>
    public StoredType? items { get; private set; }

    /// <summary>The stored fields of a class, in the order they are written.</summary>
    public IReadOnlyList<StoredField> fields => _fields ?? [];

    /// <summary>
    /// The description of <typeparamref name="T"/>, or a SerializationException when it cannot be
    /// stored. A class is described here, once, with its arrays and lists; each class its fields
    /// name must be a primitive, a text, the class itself, or a class described before (see the
    /// class summary).
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2059", Justification = "T carries every member kind, the static constructor included, so it is kept for the call that runs it.")]
    public static StoredType Of<[DynamicallyAccessedMembers(members)] T>()
    {
        if (_known.TryGetValue(typeof(T), out var known))
        {
            return known;
        }
        // The holder's static constructor describes the classes it holds.
        RuntimeHelpers.RunClassConstructor(typeof(T).TypeHandle);
        lock (_gate)
        {
            if (_known.TryGetValue(typeof(T), out known))
            {
                return known;
            }
            var pending = new Dictionary<Type, StoredType>();
            var described = Class<T>(pending);
            // Published only once complete, so no thread sees a class without its fields.
            foreach (var (clr, stored) in pending)
            {
                _known.TryAdd(clr, stored);
            }
            return described;
        }
    }

    /// <summary>
    /// The description of a type already known: a primitive, a text, a class described by
    /// <see cref="Of{T}"/>, or an array or list of those; a SerializationException for any other.
    /// </summary>
    public static StoredType Of(Type type) => Find(type, null);

    /// <summary>A new instance of a class, made without running a constructor, as the formatter makes it.</summary>
    internal object NewObject() =>
        _newObject?.Invoke() ?? throw new SerializationException($"'{clrType}' cannot be made as an object of its own");

    /// <summary>A new array of this array type.</summary>
    internal Array NewArray(int length) =>
        _newArray?.Invoke(length) ?? throw new SerializationException($"'{clrType}' is not an array");

    /// <summary>A new, empty list of this list type with room for <paramref name="capacity"/> items.</summary>
    internal IList NewList(int capacity) =>
        _newList?.Invoke(capacity) ?? throw new SerializationException($"'{clrType}' is not a list");

    /// <summary>The values of an array of primitives or texts, or null when the record holds another kind of array.</summary>
    internal Array? ValuesOf(ArrayRecord record) =>
        _values is { } values ? values(record) : throw new SerializationException($"'{clrType}' is not an array of primitives or texts");

    private static void Primitive<T>(PrimitiveCode code) where T : unmanaged
    {
        var type = new StoredType(typeof(T), StoredKind.Primitive, code, null);
        foreach (var stored in Collections<T>(type, static record => (record as SZArrayRecord<T>)?.GetArray()))
        {
            _known[stored.clrType] = stored;
        }
    }

    /// <summary>The description of an element type together with those of its array and its list.</summary>
    private static StoredType[] Collections<T>(StoredType element, Func<ArrayRecord, Array?>? values)
    {
        var array = new StoredType(typeof(T[]), StoredKind.Array, default, element)
        {
            _newArray = static length => new T[length],
            _values = values,
        };
        var list = new StoredType(typeof(List<T>), StoredKind.List, default, element)
        {
            _newList = static capacity => new List<T>(capacity),
            items = array,
        };
        return [element, array, list];
    }

    private static StoredType Class<[DynamicallyAccessedMembers(members)] T>(Dictionary<Type, StoredType> pending)
    {
        var type = typeof(T);
        if (type.IsArray || type.IsGenericType)
        {
            // Arrays and lists are known with their element: this says which part is not.
            return Find(type, pending);
        }
        Refuse(type);
        var described = new StoredType(type, StoredKind.Class, default, null)
        {
            _newObject = static () => RuntimeHelpers.GetUninitializedObject(typeof(T)),
        };
        // A class that (indirectly) holds itself finds these entries while its fields are described.
        foreach (var stored in Collections<T>(described, null))
        {
            pending[stored.clrType] = stored;
        }
        var fields = new List<StoredField>();
        var declared = FieldsOf(type);
        for (var i = 0; i < declared.Count; i++)
        {
            var (field, name) = declared[i];
            StoredType fieldType;
            try
            {
                fieldType = Find(field.FieldType, pending);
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

    /// <summary>A type already described, in the store or among those being described; a refusal that says why for any other.</summary>
    private static StoredType Find(Type type, Dictionary<Type, StoredType>? pending)
    {
        if (_known.TryGetValue(type, out var known) || (pending is not null && pending.TryGetValue(type, out known)))
        {
            return known;
        }
        var element = type.IsSZArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
            : null;
        if (element is null)
        {
            Refuse(type);
        }
        else if (element.IsSZArray || (element.IsGenericType && element.GetGenericTypeDefinition() == typeof(List<>)))
        {
            throw new SerializationException($"Type '{type}' cannot be stored: nested collections are not supported");
        }
        else
        {
            Find(element, pending);
        }
        throw new SerializationException($"Type '{type}' cannot be stored: its class is not described (StoredType.Of<T>() describes a class with its arrays and lists)");
    }

    /// <summary>Refuses a type that no description could carry, saying why.</summary>
    private static void Refuse(Type type)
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
    }

    /// <summary>
    /// The stored fields in the formatter's order and naming: the class's own and inherited
    /// non-private fields under their names, then each base class's private fields as "Base+name"
    /// (the base's full name where two bases share a short name). Plain loops rather than queries
    /// over tuples: the precompiled image has no code for the query operators' tuple instances,
    /// which would be JIT-compiled while the first window opens.
    /// </summary>
    private static List<(FieldInfo field, string name)> FieldsOf([DynamicallyAccessedMembers(members)] Type type)
    {
        const BindingFlags instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var bases = new List<Type>();
        var baseNames = new HashSet<string>();
        var fields = new List<(FieldInfo field, string name)>();
        foreach (var field in type.GetFields(instance))
        {
            if (!field.IsNotSerialized)
            {
                fields.Add((field, field.Name));
            }
        }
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
        for (var parent = type.BaseType; parent is not null && parent != typeof(object); parent = parent.BaseType)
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
