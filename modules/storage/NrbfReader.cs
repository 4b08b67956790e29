using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace Modules;

/// <summary>
/// Reads a record written in the MS-NRBF format back into an object of the expected type. The
/// stream is parsed by the platform's safe decoder, which instantiates nothing; this reader then
/// builds only the types that <typeparamref name="T"/>'s stored fields name (see
/// <see cref="StoredType"/>), so a stream that names any other type is refused. It is as lenient
/// as the platform's binary formatter and no more: a member the stream lacks keeps its default,
/// a member the class lacks (also one whose name differs only in case) is ignored, and a
/// primitive of another type is accepted where it widens to the declared one (an Int32 where an
/// Int64 is declared), refused where it would not. Every refusal is a
/// <see cref="SerializationException"/>; the decoder's own failures pass unchanged.
/// </summary>
public sealed class NrbfReader
{
    private const int MaxDepth = 64;

    /// <summary>
    /// Slots an array may claim per byte of the stream. The formatter packs a run of up to 255
    /// nulls into two bytes, so a record it wrote stays far below this; a claim above it is a
    /// damaged length, refused before anything that size is allocated.
    /// </summary>
    private const long SlotsPerByte = 256;

    private readonly Dictionary<SerializationRecordId, object> _built = new();
    private readonly long _maxSlots;

    private NrbfReader(long streamLength)
    {
        _maxSlots = Math.Max(streamLength, 1) * SlotsPerByte;
    }

    /// <summary>Decodes <paramref name="stream"/> and builds its root as a <typeparamref name="T"/>.</summary>
    public static T Deserialize<[DynamicallyAccessedMembers(StoredType.members)] T>(Stream stream) where T : class
    {
        var expected = StoredType.Of<T>();
        var length = stream.CanSeek ? stream.Length - stream.Position : long.MaxValue / SlotsPerByte;
        var root = NrbfDecoder.Decode(stream, leaveOpen: true);
        return (T)new NrbfReader(length).Build(root, expected, 0);
    }

    private object Build(SerializationRecord record, StoredType expected, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new SerializationException($"The record nests more than {MaxDepth} objects deep");
        }
        if (!record.TypeNameMatches(expected.clrType) || !LibraryMatches(record, expected))
        {
            throw new SerializationException($"The stream holds a '{record.TypeName.AssemblyQualifiedName}' where a '{expected.clrType}' was expected");
        }
        if (_built.TryGetValue(record.Id, out var known))
        {
            return known.GetType() == expected.clrType
                ? known
                : throw new SerializationException($"Object {record.Id} is read both as '{known.GetType()}' and as '{expected.clrType}'");
        }
        return expected.kind switch
        {
            StoredKind.Class => BuildClass(As<ClassRecord>(record, expected), expected, depth),
            StoredKind.List => BuildList(As<ClassRecord>(record, expected), expected, depth),
            StoredKind.Array => BuildArray(As<ArrayRecord>(record, expected), expected, depth),
            _ => throw new SerializationException($"A '{expected.clrType}' cannot be read as an object of its own"),
        };
    }

    /// <summary>
    /// A class of ours must come from its own library. The formatter finds the library by its
    /// simple name, whatever the version, culture or letter case: so does this check.
    /// </summary>
    private static bool LibraryMatches(SerializationRecord record, StoredType expected) =>
        expected.kind is not StoredKind.Class
        || string.Equals(record.TypeName.AssemblyName?.Name, expected.clrType.Assembly.GetName().Name, StringComparison.OrdinalIgnoreCase);

    private static TRecord As<TRecord>(SerializationRecord record, StoredType expected) where TRecord : SerializationRecord =>
        record as TRecord ?? throw new SerializationException($"The stream holds a {record.RecordType} record where a '{expected.clrType}' was expected");

    private object BuildClass(ClassRecord record, StoredType expected, int depth)
    {
        var value = expected.NewObject();
        _built[record.Id] = value;
        foreach (var field in expected.fields)
        {
            // A member the stream lacks keeps its default, as the formatter leaves it.
            if (record.HasMember(field.memberName))
            {
                Set(field, value, Member(record.GetRawValue(field.memberName), field.type, depth, field.memberName));
            }
        }
        return value;
    }

    /// <summary>
    /// Stores a member's value. A primitive of another type goes through the runtime's own
    /// assignment, which widens exactly where the formatter does (Int32 to Int64, Byte to
    /// Double) and refuses the rest (Int64 to Int32, anything to or from Boolean).
    /// </summary>
    private static void Set(StoredField field, object target, object? value)
    {
        try
        {
            field.field.SetValue(target, value);
        }
        catch (ArgumentException)
        {
            throw new SerializationException($"Member '{field.memberName}' holds {Describe(value)} where a '{field.type.clrType}' was expected");
        }
    }

    private object? Member(object? raw, StoredType type, int depth, string name)
    {
        switch (type.kind)
        {
            case StoredKind.Primitive:
                // A null (a text member that is null in the file) leaves the default, as the formatter does.
                return raw is null || raw.GetType().IsPrimitive
                    ? raw
                    : throw new SerializationException($"Member '{name}' holds {Describe(raw)} where a '{type.clrType}' was expected");
            case StoredKind.String:
                return raw is null or string
                    ? raw
                    : throw new SerializationException($"Member '{name}' holds {Describe(raw)} where a text was expected");
            default:
                return raw switch
                {
                    null => null,
                    SerializationRecord record => Build(record, type, depth + 1),
                    _ => throw new SerializationException($"Member '{name}' holds {Describe(raw)} where a '{type.clrType}' was expected"),
                };
        }
    }

    private static string Describe(object? raw) => raw is null ? "null" : $"a '{raw.GetType()}'";

    private object BuildList(ClassRecord record, StoredType expected, int depth)
    {
        var items = record.HasMember("_items") ? record.GetRawValue("_items") as SerializationRecord : null;
        var size = record.HasMember("_size") ? record.GetRawValue("_size") : null;
        if (items is null || size is not int count)
        {
            throw new SerializationException($"The list '{expected.clrType}' has no items or size");
        }
        var array = (Array)Build(items, expected.items!, depth + 1);
        if (count < 0 || count > array.Length)
        {
            throw new SerializationException($"The list '{expected.clrType}' claims {count} of {array.Length} items");
        }
        var list = expected.NewList(count);
        _built[record.Id] = list;
        for (var i = 0; i < count; i++)
        {
            list.Add(array.GetValue(i));
        }
        return list;
    }

    private object BuildArray(ArrayRecord record, StoredType expected, int depth)
    {
        if (record.Rank != 1)
        {
            throw new SerializationException($"The array '{expected.clrType}' has rank {record.Rank}");
        }
        if (record.Lengths[0] > _maxSlots)
        {
            throw new SerializationException($"The array '{expected.clrType}' claims {record.Lengths[0]} slots, more than a record of this size can hold");
        }
        var element = expected.element!;
        if (element.kind is StoredKind.Primitive or StoredKind.String)
        {
            var values = expected.ValuesOf(record)
                ?? throw new SerializationException($"The array '{expected.clrType}' does not hold {element.clrType} values");
            _built[record.Id] = values;
            return values;
        }
        var records = (record as SZArrayRecord<SerializationRecord>)?.GetArray()
            ?? throw new SerializationException($"The array '{expected.clrType}' does not hold records");
        var array = expected.NewArray(records.Length);
        _built[record.Id] = array;
        for (var i = 0; i < records.Length; i++)
        {
            if (records[i] is { } item)
            {
                array.SetValue(Build(item, element, depth + 1), i);
            }
        }
        return array;
    }
}
