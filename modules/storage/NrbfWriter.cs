/*
 * Flattens an object graph into a sequence of binary records that NrbfReader can read back.
 * Serialize settles the root's StoredType, and WriteGraph writes the root and then drains a queue
 * of the objects its members refer to, which may add more. WriteObject picks the layout for a
 * class, list or array; all three send non-primitive values through WriteMember, which writes a
 * null, a text or a reference. Ids and the tables of what was already written belong to one writer
 * instance, which serves a single graph. Records must not interleave, so library records are
 * written before the record that needs them has begun.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.Serialization;
using System.Text;

namespace Modules;

/// <summary>
/// Writes one object graph in the MS-NRBF binary format, as the platform's binary formatter
/// would: a header, library records, one class record per object (the first of each class with
/// its member names and types, later ones by reference to it), texts inline once and by
/// reference after that, objects other than texts by reference and written after their holder,
/// and the end marker. What can be written is described by <see cref="StoredType"/>.
/// </summary>
public sealed class NrbfWriter
{
    private const int RootId = 1;

    private readonly BinaryWriter _out;
    /// <summary>
    /// Keyed by identity, not Equals: two equal but separate objects stay two, and one object
    /// reached twice keeps one id, which also lets cycles end.
    /// </summary>
    private readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _stringIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a class to the id of the first object written of it, whose record carries the names and
    /// types that later objects point back to.
    /// </summary>
    private readonly Dictionary<Type, int> _classRecords = new();
    private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);
    /// <summary>
    /// Objects that have an id and have been referred to, but whose own records are still to be
    /// written.
    /// </summary>
    private readonly Queue<(object value, StoredType type, int id)> _pending = new();
    /// <summary>
    /// One counter numbers objects, texts and libraries alike, so no id is given twice in a stream.
    /// For a root whose class has a library, the root is 1, the library 2, and a first text member
    /// 3 if no other library is named.
    /// </summary>
    private int _lastId;

    private NrbfWriter(Stream stream)
    {
        // The stream stays the caller's: it is left open, and the writer is flushed at the end of
        // WriteGraph instead of being disposed.
        _out = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
    }

    /// <summary>The graph of <paramref name="root"/> as a byte array.</summary>
    public static byte[] Serialize<[DynamicallyAccessedMembers(StoredType.members)] T>(T root) where T : class
    {
        using var memory = new MemoryStream();
        Serialize(memory, root);
        return memory.ToArray();
    }

    /// <summary>
    /// Writes the graph of <paramref name="root"/> to <paramref name="stream"/>. The root is
    /// written as the class it is, which must be <typeparamref name="T"/> or described already.
    /// </summary>
    public static void Serialize<[DynamicallyAccessedMembers(StoredType.members)] T>(Stream stream, T root) where T : class
    {
        ArgumentNullException.ThrowIfNull(root);
        var declared = typeof(T);
        // Looks at the declared type alone, before a StoredType is asked for it; the check on the
        // kind below covers the type that is really written.
        if (declared.IsArray || declared.IsGenericType || declared == typeof(string))
        {
            throw new SerializationException($"The root of a record must be a class, not '{root.GetType()}'");
        }
        var type = StoredType.Of<T>();
        if (root.GetType() != declared)
        {
            type = StoredType.Of(root.GetType());
        }
        if (type.kind is not StoredKind.Class)
        {
            throw new SerializationException($"The root of a record must be a class, not '{root.GetType()}'");
        }
        var writer = new NrbfWriter(stream);
        // An unsupported value is found only when it is reached, so an exception from here can
        // leave a partial record in the caller's stream.
        writer.WriteGraph(root, type);
    }

    private void WriteGraph(object root, StoredType type)
    {
        // The header is the record byte followed by four Int32 values: root id, header id -1, and
        // format version 1.0.
        _out.Write((byte)RecordType.SerializedStreamHeader);
        _out.Write(RootId);
        _out.Write(-1);
        _out.Write(1);
        _out.Write(0);
        _lastId = RootId;
        // The root is registered before its members are written, so a member that points back to
        // it becomes a reference to id 1 and not a second copy.
        _objectIds[root] = RootId;
        WriteObject(root, type, RootId);
        // Working from a queue instead of recursing keeps the call stack flat however long a chain
        // of objects is. The loop ends because an object is queued only when it first gets its id.
        while (_pending.TryDequeue(out var next))
        {
            WriteObject(next.value, next.type, next.id);
        }
        _out.Write((byte)RecordType.MessageEnd);
        _out.Flush();
    }

    private void WriteObject(object value, StoredType type, int id)
    {
        switch (type.kind)
        {
            case StoredKind.Class:
                WriteClass(value, type, id, MembersOf(value, type));
                break;
            case StoredKind.List:
                WriteList(value, type, id);
                break;
            case StoredKind.Array:
                WriteArray((Array)value, type, id);
                break;
            default:
                throw new SerializationException($"'{type.clrType}' cannot be written as an object of its own");
        }
    }

    /// <summary>A list is written as the system class List`1 with its members _items, _size and _version.</summary>
    private void WriteList(object list, StoredType type, int id)
    {
        var items = (System.Collections.IList)list;
        var arrayType = type.items!;
        // The copy is exactly as long as the list, so spare capacity is not stored and _size
        // equals the array's length, as NrbfReader.BuildList needs (it refuses a size above the
        // length). The array is queued as an object of its own; an empty list gets one of length
        // 0.
        var array = arrayType.NewArray(items.Count);
        items.CopyTo(array, 0);
        WriteClass(list, type, id, [("_items", arrayType, array), ("_size", StoredType.Of(typeof(int)), items.Count), ("_version", StoredType.Of(typeof(int)), 0)]);
    }

    // An array filled in a loop, not a query: see StoredType's fields for why.
    private static (string name, StoredType type, object? value)[] MembersOf(object value, StoredType type)
    {
        // The order of type.fields becomes the order in the stream. Later records of the class
        // hold values without names, so it must be the same for each object of that class.
        var fields = type.fields;
        var members = new (string name, StoredType type, object? value)[fields.Count];
        for (var i = 0; i < members.Length; i++)
        {
            var field = fields[i];
            members[i] = (field.memberName, field.type, field.field.GetValue(value));
        }
        return members;
    }

    private void WriteClass(object value, StoredType type, int id, (string name, StoredType type, object? value)[] members)
    {
        // A class seen before costs only this object's id and the id of the first object of the
        // class; the values follow directly in both cases.
        if (_classRecords.TryGetValue(type.clrType, out var metadataId))
        {
            _out.Write((byte)RecordType.ClassWithId);
            _out.Write(id);
            _out.Write(metadataId);
        }
        else
        {
            WriteClassHeader(type, id, members);
            _classRecords[type.clrType] = id;
        }
        foreach (var (_, memberType, memberValue) in members)
        {
            WriteMember(memberType, memberValue);
        }
    }

    /// <summary>
    /// Writes the part of a class record that describes the class: its id and name, the member
    /// count, then all names, all type bytes and all additional type details, and last the library
    /// id. The three member loops stay separate because the format groups these by sort, not by
    /// member.
    /// </summary>
    private void WriteClassHeader(StoredType type, int id, (string name, StoredType type, object? value)[] members)
    {
        // LibraryId may write a record, so both this call and the loop below must finish before
        // the class record's first byte goes out.
        var library = StoredNames.Library(type);
        var libraryId = library is null ? 0 : LibraryId(library);
        // The members' libraries are written (as records of their own) before the class record.
        var memberLibraries = new int[members.Length];
        for (var i = 0; i < members.Length; i++)
        {
            // A 0 stands for "no library" and never reaches the stream, since WriteAdditionalInfo
            // writes the id only for BinaryType.Class.
            memberLibraries[i] = IsClassLike(members[i].type) && StoredNames.Library(members[i].type) is { } l ? LibraryId(l) : 0;
        }

        _out.Write((byte)(library is null ? RecordType.SystemClassWithMembersAndTypes : RecordType.ClassWithMembersAndTypes));
        _out.Write(id);
        _out.Write(StoredNames.ClassName(type));
        _out.Write(members.Length);
        foreach (var member in members)
        {
            _out.Write(member.name);
        }
        foreach (var member in members)
        {
            _out.Write((byte)BinaryTypeOf(member.type));
        }
        for (var i = 0; i < members.Length; i++)
        {
            WriteAdditionalInfo(members[i].type, memberLibraries[i]);
        }
        // A system class has no library id; the record type chosen above tells a reader whether to
        // expect one.
        if (library is not null)
        {
            _out.Write(libraryId);
        }
    }

    private static bool IsClassLike(StoredType type) =>
        BinaryTypeOf(type) is BinaryType.Class or BinaryType.SystemClass;

    /// <summary>
    /// The array cases must come before the fallback: an int[] is a PrimitiveArray and a string[] a
    /// StringArray, while an array of classes, like a list or a class, is sorted by whether
    /// StoredNames gives it a library.
    /// </summary>
    private static BinaryType BinaryTypeOf(StoredType type) => type.kind switch
    {
        StoredKind.Primitive => BinaryType.Primitive,
        StoredKind.String => BinaryType.String,
        StoredKind.Array when type.element!.kind is StoredKind.String => BinaryType.StringArray,
        StoredKind.Array when type.element!.kind is StoredKind.Primitive => BinaryType.PrimitiveArray,
        _ => StoredNames.Library(type) is null ? BinaryType.SystemClass : BinaryType.Class,
    };

    /// <summary>
    /// Completes the type byte with what it leaves open: the primitive code, the class name, or the
    /// class name and library id. An int[] member has type byte 7 followed by the code of Int32.
    /// Texts and text arrays add nothing, as their type byte says it all.
    /// </summary>
    private void WriteAdditionalInfo(StoredType type, int libraryId)
    {
        switch (BinaryTypeOf(type))
        {
            case BinaryType.Primitive:
                _out.Write((byte)type.primitive);
                break;
            case BinaryType.PrimitiveArray:
                _out.Write((byte)type.element!.primitive);
                break;
            case BinaryType.SystemClass:
                _out.Write(StoredNames.ClassName(type));
                break;
            case BinaryType.Class:
                _out.Write(StoredNames.ClassName(type));
                _out.Write(libraryId);
                break;
        }
    }

    /// <summary>The id of a library record, written the first time the library is named.</summary>
    private int LibraryId(string library)
    {
        // The first request for a library writes to the stream, so callers must ask between
        // records, never in the middle of one.
        if (_libraries.TryGetValue(library, out var id))
        {
            return id;
        }
        id = ++_lastId;
        _libraries[library] = id;
        _out.Write((byte)RecordType.BinaryLibrary);
        _out.Write(id);
        _out.Write(library);
        return id;
    }

    private void WriteMember(StoredType type, object? value)
    {
        // Primitives go out bare, without a record byte, because the class header or array header
        // has already announced their type. They are value types, so the null test below does not
        // concern them.
        if (type.kind is StoredKind.Primitive)
        {
            WritePrimitive(type.primitive, value!);
            return;
        }
        if (value is null)
        {
            _out.Write((byte)RecordType.ObjectNull);
            return;
        }
        if (type.kind is StoredKind.String)
        {
            WriteString((string)value);
            return;
        }
        // The type must match exactly: an instance of a derived class is refused, since the header
        // announced the declared class and the reader builds that one.
        if (value.GetType() != type.clrType)
        {
            throw new SerializationException($"A '{value.GetType()}' cannot be stored where '{type.clrType}' is declared");
        }
        // Only the first meeting assigns an id and queues the object; the reference is written in
        // either case and may therefore point forward to a record that comes later.
        if (!_objectIds.TryGetValue(value, out var id))
        {
            id = ++_lastId;
            _objectIds[value] = id;
            _pending.Enqueue((value, type, id));
        }
        _out.Write((byte)RecordType.MemberReference);
        _out.Write(id);
    }

    private void WriteString(string value)
    {
        // Texts are matched by content, unlike objects: two separate strings "abc" share one id,
        // and the second is written as a reference.
        if (_stringIds.TryGetValue(value, out var id))
        {
            _out.Write((byte)RecordType.MemberReference);
            _out.Write(id);
            return;
        }
        id = ++_lastId;
        _stringIds[value] = id;
        _out.Write((byte)RecordType.BinaryObjectString);
        _out.Write(id);
        _out.Write(value);
    }

    private void WritePrimitive(PrimitiveCode code, object value)
    {
        // Each cast unboxes, so the boxed value must have the very type its code stands for: a
        // boxed long under Int32 throws InvalidCastException instead of being converted.
        switch (code)
        {
            case PrimitiveCode.Boolean: _out.Write((bool)value); break;
            case PrimitiveCode.Byte: _out.Write((byte)value); break;
            case PrimitiveCode.SByte: _out.Write((sbyte)value); break;
            case PrimitiveCode.Int16: _out.Write((short)value); break;
            case PrimitiveCode.UInt16: _out.Write((ushort)value); break;
            case PrimitiveCode.Int32: _out.Write((int)value); break;
            case PrimitiveCode.UInt32: _out.Write((uint)value); break;
            case PrimitiveCode.Int64: _out.Write((long)value); break;
            case PrimitiveCode.UInt64: _out.Write((ulong)value); break;
            case PrimitiveCode.Single: _out.Write((float)value); break;
            case PrimitiveCode.Double: _out.Write((double)value); break;
            default: throw new SerializationException($"Primitive code {code} is not supported");
        }
    }

    private void WriteArray(Array array, StoredType type, int id)
    {
        var element = type.element!;
        switch (element.kind)
        {
            // Primitive elements cannot be null, so this case writes them in place and returns,
            // past the null counting below.
            case StoredKind.Primitive:
                _out.Write((byte)RecordType.ArraySinglePrimitive);
                _out.Write(id);
                _out.Write(array.Length);
                _out.Write((byte)element.primitive);
                foreach (var item in array)
                {
                    WritePrimitive(element.primitive, item);
                }
                return;
            case StoredKind.String:
                _out.Write((byte)RecordType.ArraySingleString);
                _out.Write(id);
                _out.Write(array.Length);
                break;
            default:
                // As with a class header, the element's library must be written before the array
                // record begins. The record then gives shape, rank, length and element type, in
                // that order.
                var library = StoredNames.Library(element);
                var libraryId = library is null ? 0 : LibraryId(library);
                _out.Write((byte)RecordType.BinaryArray);
                _out.Write(id);
                _out.Write((byte)0); // single-dimensional
                _out.Write(1);
                _out.Write(array.Length);
                _out.Write((byte)BinaryTypeOf(element));
                WriteAdditionalInfo(element, libraryId);
                break;
        }
        // Nulls are counted and written only when a value or the end of the array follows. For
        // [null, null, x] that gives one run of 2 and then x.
        var nulls = 0;
        foreach (var item in array)
        {
            if (item is null)
            {
                nulls++;
                continue;
            }
            WriteNulls(nulls);
            nulls = 0;
            WriteMember(element, item);
        }
        // Writes the nulls at the end of the array, which no later element would flush; without it
        // the record would hold fewer slots than its length claims. A count of 0 writes nothing.
        WriteNulls(nulls);
    }

    /// <summary>A run of null elements: one marker, or a counted run.</summary>
    private void WriteNulls(int count)
    {
        if (count == 1)
        {
            _out.Write((byte)RecordType.ObjectNull);
        }
        else if (count > 1 && count < 256)
        {
            _out.Write((byte)RecordType.ObjectNullMultiple256);
            _out.Write((byte)count);
        }
        else if (count >= 256)
        {
            _out.Write((byte)RecordType.ObjectNullMultiple);
            _out.Write(count);
        }
    }
}
