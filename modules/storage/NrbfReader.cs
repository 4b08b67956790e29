using System.Formats.Nrbf;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;

namespace Modules;

/// <summary>
/// Reads a record written in the MS-NRBF format back into an object of the expected type. The
/// stream is parsed by the platform's safe decoder, which instantiates nothing; this reader then
/// builds only the types that <typeparamref name="T"/>'s stored fields name (see
/// <see cref="StoredType"/>), so a stream that names any other type is refused. Every refusal
/// is a <see cref="SerializationException"/>; the decoder's own failures pass unchanged.
/// </summary>
public sealed class NrbfReader
{
    private const int MaxDepth = 64;

    private readonly Dictionary<SerializationRecordId, object> _built = new();

    private NrbfReader()
    {
    }

    /// <summary>Decodes <paramref name="stream"/> and builds its root as a <typeparamref name="T"/>.</summary>
    public static T Deserialize<T>(Stream stream) where T : class
    {
        var expected = StoredType.Of(typeof(T));
        var root = NrbfDecoder.Decode(stream, leaveOpen: true);
        return (T)new NrbfReader().Build(root, expected, 0);
    }

    private object Build(SerializationRecord record, StoredType expected, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new SerializationException($"The record nests more than {MaxDepth} objects deep");
        }
        if (!record.TypeNameMatches(expected.clrType))
        {
            throw new SerializationException($"The stream holds a '{record.TypeName.FullName}' where a '{expected.clrType}' was expected");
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

    private static TRecord As<TRecord>(SerializationRecord record, StoredType expected) where TRecord : SerializationRecord =>
        record as TRecord ?? throw new SerializationException($"The stream holds a {record.RecordType} record where a '{expected.clrType}' was expected");

    private object BuildClass(ClassRecord record, StoredType expected, int depth)
    {
        var value = RuntimeHelpers.GetUninitializedObject(expected.clrType);
        _built[record.Id] = value;
        foreach (var field in expected.fields)
        {
            if (!record.HasMember(field.memberName))
            {
                if (field.optional)
                {
                    continue;
                }
                throw new SerializationException($"Member '{field.memberName}' of '{expected.clrType}' is not present in the stream");
            }
            field.field.SetValue(value, Member(record.GetRawValue(field.memberName), field.type, depth, field.memberName));
        }
        return value;
    }

    private object? Member(object? raw, StoredType type, int depth, string name)
    {
        switch (type.kind)
        {
            case StoredKind.Primitive:
                return raw is not null && raw.GetType() == type.clrType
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
        var array = (Array)Build(items, StoredType.Of(expected.element!.clrType.MakeArrayType()), depth + 1);
        if (count < 0 || count > array.Length)
        {
            throw new SerializationException($"The list '{expected.clrType}' claims {count} of {array.Length} items");
        }
        var list = (System.Collections.IList)Activator.CreateInstance(expected.clrType, count)!;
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
        var element = expected.element!;
        if (element.kind is StoredKind.Primitive or StoredKind.String)
        {
            var values = record.GetArray(expected.clrType);
            _built[record.Id] = values;
            return values;
        }
        var records = (record as SZArrayRecord<SerializationRecord>)?.GetArray()
            ?? throw new SerializationException($"The array '{expected.clrType}' does not hold records");
        var array = Array.CreateInstance(element.clrType, records.Length);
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
