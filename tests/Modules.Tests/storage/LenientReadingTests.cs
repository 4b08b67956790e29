/*
 * Gives the same bytes to NrbfReader and to the platform's BinaryFormatter and requires the same
 * outcome, so the formatter itself supplies the expected result. Objects of one class are written
 * under the name of another by a binder, which makes records whose members, types or library do
 * not fit the class being read. Each reader's result is turned into text, with a refusal as
 * "refused", and the two texts are compared. A few facts also pin exact values, because a
 * comparison alone would pass if both readers went wrong in the same way.
 */
using System.Reflection;
using System.Runtime.Serialization;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>
/// Records whose members do not match the class exactly, written by the platform's binary
/// formatter under the class's name: we read what the formatter reads, with the same values,
/// and refuse what it refuses.
/// </summary>
public class LenientReadingTests
{
    /// <summary>
    /// The writing side of the type pairs. Its field names must equal those of the target classes,
    /// because members are matched by name.
    /// </summary>
    [Serializable]
    public sealed class Holder<TValue>
    {
        public string? name = "held";
        public TValue? value;
    }

    /// <summary>
    /// One plain class per declared type instead of a generic one: the theory finds a target by its
    /// simple name, and every closed form of a generic class has the same one, such as "Holder`1".
    /// </summary>
    [Serializable] public sealed class BoolTarget { public string? name; public bool value; }
    [Serializable] public sealed class ByteTarget { public string? name; public byte value; }
    [Serializable] public sealed class SByteTarget { public string? name; public sbyte value; }
    [Serializable] public sealed class Int16Target { public string? name; public short value; }
    [Serializable] public sealed class UInt16Target { public string? name; public ushort value; }
    [Serializable] public sealed class Int32Target { public string? name; public int value; }
    [Serializable] public sealed class UInt32Target { public string? name; public uint value; }
    [Serializable] public sealed class Int64Target { public string? name; public long value; }
    [Serializable] public sealed class UInt64Target { public string? name; public ulong value; }
    [Serializable] public sealed class SingleTarget { public string? name; public float value; }
    [Serializable] public sealed class DoubleTarget { public string? name; public double value; }
    [Serializable] public sealed class StringTarget { public string? name; public string? value; }

    private static readonly Type[] _targets =
    [
        typeof(BoolTarget), typeof(ByteTarget), typeof(SByteTarget), typeof(Int16Target), typeof(UInt16Target), typeof(Int32Target),
        typeof(UInt32Target), typeof(Int64Target), typeof(UInt64Target), typeof(SingleTarget), typeof(DoubleTarget), typeof(StringTarget),
    ];

    // Each stored kind with a value that fits every narrower type, so a refusal is about the type, not the value.
    private static readonly object[] _values =
    [
        true, (byte)7, (sbyte)7, (short)7, (ushort)7, 7, 7u, 7L, 7ul, 7f, 7d, 'A', "7",
    ];

    /// <summary>
    /// Every value against every target, plain and boxed: 13 x 12 x 2 = 312 cases. Only type names
    /// are passed on, so each value type and each target name may occur just once in its array.
    /// </summary>
    public static TheoryData<string, string, bool> pairs
    {
        get
        {
            var data = new TheoryData<string, string, bool>();
            foreach (var boxed in new[] { false, true })
            {
                foreach (var value in _values)
                {
                    foreach (var target in _targets)
                    {
                        data.Add(value.GetType().Name, target.Name, boxed);
                    }
                }
            }
            return data;
        }
    }

    /// <summary>The value under the target's name, in a member of its own type or (boxed) of type object.</summary>
    private static byte[] Written(object value, Type target, bool boxed = false)
    {
        // Boxed uses Holder<object>, so the member is declared as object and the value brings its
        // own type along. Otherwise the member is declared with exactly the value's type.
        var holder = (object)Activator.CreateInstance(typeof(Holder<>).MakeGenericType(boxed ? typeof(object) : value.GetType()))!;
        holder.GetType().GetField("value")!.SetValue(holder, value);
        // The binder replaces only the holder's own name, so both readers create the target class
        // and meet the holder's members in it.
        return Formatter.Serialize(holder, new Formatter.Rename(holder.GetType(), target));
    }

    /// <summary>
    /// The target is known only at run time, hence the call by reflection. Whatever the reader
    /// throws arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static object Ours(byte[] bytes, Type target) =>
        typeof(NrbfReader).GetMethod(nameof(NrbfReader.Deserialize))!.MakeGenericMethod(target).Invoke(null, [new MemoryStream(bytes)])!;

    /// <summary>What a reader made of the bytes: the value it holds and its type, or that it refused.</summary>
    private static string Outcome(Func<object> read)
    {
        try
        {
            var record = read();
            var value = record.GetType().GetField("value")!.GetValue(record);
            // The type's name is part of the text. An int 7 read into a long field gives "Int64
            // 7", which would not match "Int32 7".
            return value is null ? "null" : value.GetType().Name + " " + value;
        }
        catch (Exception e) when (e is SerializationException || e.InnerException is SerializationException)
        {
            // Accepts the exception bare, as the formatter throws it, or one level down, as
            // reflection wraps it. Any other exception goes through and fails the test.
            return "refused";
        }
    }

    [Theory]
    [MemberData(nameof(pairs))]
    public void A_member_of_another_type_is_read_exactly_where_the_formatter_reads_it(string stored, string declared, bool boxed)
    {
        var value = _values.Single(v => v.GetType().Name == stored);
        var target = _targets.Single(t => t.Name == declared);
        var bytes = Written(value, target, boxed);

        // Two refusals count as agreement, so no list of permitted conversions has to be kept
        // here.
        Outcome(() => Ours(bytes, target)).ShouldBe(Outcome(() => Formatter.Deserialize(bytes)), $"{stored} stored{(boxed ? " boxed" : "")} where {declared} is declared");
    }

    /// <summary>
    /// Pins the values that the pair theory leaves to the formatter.
    /// </summary>
    [Fact]
    public void An_Int32_where_an_Int64_is_declared_is_widened_and_an_Int64_where_an_Int32_is_declared_is_refused()
    {
        // The extremes show how the value is widened: int.MinValue keeps its sign, and
        // uint.MaxValue arrives as 4,294,967,295 and not as -1.
        Ours(Written(int.MinValue, typeof(Int64Target)), typeof(Int64Target)).ShouldBeOfType<Int64Target>().value.ShouldBe(int.MinValue);
        Ours(Written(uint.MaxValue, typeof(Int64Target)), typeof(Int64Target)).ShouldBeOfType<Int64Target>().value.ShouldBe(uint.MaxValue);
        // Refused although 1 would fit an int, so the declared types decide and not the value. The
        // message has to name the member.
        Should.Throw<TargetInvocationException>(() => Ours(Written(1L, typeof(Int32Target)), typeof(Int32Target)))
            .InnerException.ShouldBeOfType<SerializationException>().Message.ShouldContain("'value'");
    }

    /// <summary>
    /// This class and the four after it are written under the name of Shapes.Leaf, which has a text
    /// called name and a long called id. Each differs from it in one way.
    /// </summary>
    [Serializable] public sealed class WithoutId { public string? name = "only a name"; }
    [Serializable] public sealed class UpperId { public string? name = "upper"; public long ID = 9; }
    [Serializable] public sealed class BothCases { public string? name = "lower"; public string? Name = "upper"; public long id = 3; }
    [Serializable] public sealed class NothingAtAll { public int other = 1; }
    /// <summary>
    /// The id is a text holding null, to see what becomes of a null where the class declares a
    /// number.
    /// </summary>
    [Serializable] public sealed class NullTextId { public string? name = "n"; public string? id; }

    public static TheoryData<string> shapes => new(["missing member", "name differing in case", "both cases", "no member in common", "null text for a number"]);

    private static object Shape(string name) => name switch
    {
        "missing member" => new WithoutId(),
        "name differing in case" => new UpperId(),
        "both cases" => new BothCases(),
        "no member in common" => new NothingAtAll(),
        "null text for a number" => new NullTextId(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Compares whole graphs, so it covers the members that were filled as well as those left at
    /// their defaults.
    /// </summary>
    [Theory]
    [MemberData(nameof(shapes))]
    public void Members_that_do_not_match_the_class_are_treated_as_the_formatter_treats_them(string shape)
    {
        var graph = Shape(shape);
        var bytes = Formatter.Serialize(graph, new Formatter.Rename(graph.GetType(), typeof(Shapes.Leaf)));

        string Read(Func<object> read)
        {
            try
            {
                return Graphs.Dump(read());
            }
            catch (SerializationException)
            {
                // No inner exception to look for here: the reader is called directly, without
                // reflection.
                return "refused";
            }
        }

        Read(() => NrbfReader.Deserialize<Shapes.Leaf>(new MemoryStream(bytes))).ShouldBe(Read(() => Formatter.Deserialize(bytes)));
    }

    /// <summary>
    /// States the result outright: the file holds name "upper" and ID 9, and the 9 must not turn up
    /// in id.
    /// </summary>
    [Fact]
    public void A_member_missing_from_the_file_keeps_its_default_and_the_rest_is_read()
    {
        var bytes = Formatter.Serialize(new UpperId(), new Formatter.Rename(typeof(UpperId), typeof(Shapes.Leaf)));

        var read = NrbfReader.Deserialize<Shapes.Leaf>(new MemoryStream(bytes));

        // The formatter matches member names exactly: "ID" is not "id", so id keeps its default.
        (read.name, read.id).ShouldBe(("upper", 0L));
    }

    /// <summary>Writes the type under its own name, with its library named as another version or culture would name it.</summary>
    private sealed class OtherLibrary(string library) : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            // The given library is written for every type the formatter asks about, while the
            // type's own name stays as it is.
            assemblyName = library;
            typeName = serializedType.FullName;
        }

        /// <summary>
        /// Not called in these tests, as the binder is only used for writing and
        /// Formatter.Deserialize sets none.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName) => null;
    }

    /// <summary>
    /// These vary the version, leave out all but the name, change the culture, change the case, and
    /// name another library. Which of them can be read is not stated here; the formatter decides.
    /// </summary>
    public static TheoryData<string> libraries => new(
    [
        "Modules.Tests, Version=9.9.9.9, Culture=neutral, PublicKeyToken=null",
        "Modules.Tests",
        "Modules.Tests, Version=1.0.0.0, Culture=cs-CZ, PublicKeyToken=null",
        "modules.tests, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null",
        "Other.Library, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null",
    ]);

    [Theory]
    [MemberData(nameof(libraries))]
    public void A_record_naming_its_library_differently_is_read_exactly_where_the_formatter_reads_it(string library)
    {
        var bytes = Formatter.Serialize(new Shapes.Leaf { name = "kept", id = 5 }, new OtherLibrary(library));

        string Read(Func<object> read)
        {
            try
            {
                return Graphs.Dump(read());
            }
            catch (Exception e) when (e is SerializationException or FileNotFoundException or FileLoadException)
            {
                // Wider than the other catches, because a formatter that looks up the named
                // library can also fail with a file exception. That counts as a refusal too.
                return "refused";
            }
        }

        Read(() => NrbfReader.Deserialize<Shapes.Leaf>(new MemoryStream(bytes))).ShouldBe(Read(() => Formatter.Deserialize(bytes)), library);
    }
}
