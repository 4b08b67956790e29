/*
 * Record graphs pass between NrbfWriter, NrbfReader and the platform's formatter, and what comes
 * back is compared with what went in. Graph builds a named fixture, Write serializes it as its
 * runtime class, and ReadAs picks the class to read it as. Three theories run the same names
 * through the possible writer and reader pairs, and the other tests cover byte equality, object
 * identity, versioning and refusals. Small private classes serve as input the writer must refuse,
 * or as a holder whose static constructor has to run before it is read.
 */
using System.Runtime.Serialization;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>Our writer and reader against the platform's binary formatter, in both directions.</summary>
public class NrbfInteropTests
{
    /// <summary>
    /// A name added here needs an arm in Graph, and in ReadAs too if its root is a new class;
    /// otherwise the theories fail with ArgumentException.
    /// </summary>
    public static TheoryData<string> graphs => new(["everything", "accounts-100", "accounts-empty", "accounts-null", "null-runs"]);

    /// <summary>
    /// The null runs sit around 255, the largest count one byte can hold: the binary format has a
    /// short record for runs up to there and a wider one from 256 on.
    /// </summary>
    private static object Graph(string name) => name switch
    {
        "everything" => Shapes.FullGraph(),
        "accounts-100" => Shapes.Store(100, 37),
        "accounts-empty" => Shapes.Store(0, -1),
        "accounts-null" => new Shapes.Accounts { activeAccountIndex = 3 },
        "null-runs" => Shapes.NullRuns(1, 2, 255, 256, 300),
        _ => throw new ArgumentException(name),
    };

    private static T Read<T>(byte[] bytes) where T : class => NrbfReader.Deserialize<T>(new MemoryStream(bytes));

    /// <summary>Writes a graph known here only as an object, as the class it is.</summary>
    private static byte[] Write(object graph)
    {
        try
        {
            // Serialize is generic, so it is closed over the runtime class; calling it directly
            // would make T object. Single throws if a second public Serialize with one parameter
            // appears.
            return (byte[])typeof(NrbfWriter).GetMethods()
                .Single(m => m.Name == nameof(NrbfWriter.Serialize) && m.GetParameters().Length == 1)
                .MakeGenericMethod(graph.GetType()).Invoke(null, [graph])!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps whatever the writer throws; unwrapping it lets tests expect the
            // SerializationException itself.
            throw e.InnerException;
        }
    }

    /// <summary>
    /// The reader needs its class at compile time, so the original graph serves only to choose the
    /// type argument.
    /// </summary>
    private static object ReadAs(object graph, byte[] bytes) => graph switch
    {
        Shapes.Everything => Read<Shapes.Everything>(bytes),
        Shapes.Accounts => Read<Shapes.Accounts>(bytes),
        _ => throw new ArgumentException(graph.GetType().Name),
    };

    [Theory]
    [MemberData(nameof(graphs))]
    public void OurFileIsReadByTheFormatter(string name)
    {
        var graph = Graph(name);

        var read = Formatter.Deserialize(Write(graph));

        // The record classes define no equality, so both graphs are compared through their dumps.
        Graphs.Dump(read).ShouldBe(Graphs.Dump(graph));
    }

    [Theory]
    [MemberData(nameof(graphs))]
    public void FormattersFileIsReadByUs(string name)
    {
        var graph = Graph(name);

        var read = ReadAs(graph, Formatter.Serialize(graph));

        Graphs.Dump(read).ShouldBe(Graphs.Dump(graph));
    }

    [Theory]
    [MemberData(nameof(graphs))]
    public void OurFileIsReadByUs(string name)
    {
        var graph = Graph(name);

        // A mistake shared by writer and reader would cancel out here; the two theories against
        // the formatter are what pin the format.
        var read = ReadAs(graph, Write(graph));

        Graphs.Dump(read).ShouldBe(Graphs.Dump(graph));
    }

    [Fact]
    public void SimpleRecordIsWrittenByteForByteAsTheFormatterWritesIt()
    {
        // The id needs more than 32 bits, so a value cut to an int would show up in the bytes.
        var leaf = new Shapes.Leaf { name = "x", id = 1234567890123 };

        NrbfWriter.Serialize(leaf).ShouldBe(Formatter.Serialize(leaf));
        var store = Shapes.Store(1, 0);
        NrbfWriter.Serialize(store).ShouldBe(Formatter.Serialize(store));
    }

    [Fact]
    public void SharedAndCyclicReferencesSurvive()
    {
        // The reader gets bytes from both writers, so an identity it loses shows whichever side
        // wrote the stream.
        foreach (var bytes in new[] { NrbfWriter.Serialize(Shapes.FullGraph()), Formatter.Serialize(Shapes.FullGraph()) })
        {
            var read = Read<Shapes.Everything>(bytes);

            // The root refers to itself, so the reader has to resolve a reference to an object it
            // is still filling.
            read.self.ShouldBeSameAs(read);
            read.sameLeaf.ShouldBeSameAs(read.leaf);
            // FullGraph puts the shared leaf first in the array but second in the list, after a
            // null.
            read.leaves![0].ShouldBeSameAs(read.leaf);
            read.leafList![1].ShouldBeSameAs(read.leaf);
        }
    }

    [Fact]
    public void NonSerializedFieldsAreLeftOut()
    {
        var store = Shapes.Store(2, 1);
        // Both unstored members are given a value before writing, so a null read back means the
        // field was left out and not that it was empty to begin with.
        store.accounts = [new object()];
        store.changed += () => { };

        var read = Read<Shapes.Accounts>(NrbfWriter.Serialize(store));

        read.accounts.ShouldBeNull();
        read.accountsData!.Count.ShouldBe(2);
        Should.NotThrow(read.RaiseChanged);
    }

    [Serializable]
    private sealed class WithDictionary
    {
        public Dictionary<string, int> map = new();
    }

    /// <summary>
    /// The backing field of a field-like event carries the event's name and is stored unless marked
    /// otherwise, which is why the refusal names "happened".
    /// </summary>
    [Serializable]
    private sealed class WithEvent
    {
        public event Action? happened;

        public void Raise() => happened?.Invoke();
    }

    [Serializable]
    private sealed class WithObject
    {
        public object? anything = 1;
    }

    [Serializable]
    private class Animal
    {
        public string? name = "pet";
    }

    /// <summary>
    /// Held in a field declared as Animal, so the runtime class differs from the declared one; the
    /// refusal names this class.
    /// </summary>
    [Serializable]
    private sealed class Dog : Animal
    {
        public bool barks = true;
    }

    [Serializable]
    private sealed class WithAnimal
    {
        /// <summary>
        /// Describes the declared class only; Dog stays undescribed.
        /// </summary>
        static WithAnimal() => StoredType.Of<Animal>();

        public Animal? pet = new Dog();
    }

    private sealed class NotMarked
    {
        public int n = 1;
    }

    [Serializable]
    private sealed class Undescribed
    {
        public int n = 1;
    }

    /// <summary>Holds a class that nothing describes: the holder forgot to.</summary>
    [Serializable]
    private sealed class WithUndescribed
    {
        public List<Undescribed>? others = [new Undescribed()];
    }

    /// <summary>
    /// Each row pairs a graph with a fragment its error message must contain: the field, the class
    /// or the broken rule. The last row shows that a list is refused as a root even though its
    /// element class can be stored.
    /// </summary>
    public static TheoryData<object, string> unwritable => new()
    {
        { new WithDictionary(), "map" },
        { new WithEvent(), "happened" },
        { new WithObject(), "anything" },
        { new WithAnimal(), "Dog" },
        { new NotMarked(), "not marked as serializable" },
        { new WithUndescribed(), "Field 'others'" },
        { new List<Shapes.Leaf>(), "root of a record must be a class" },
    };

    [Theory]
    [MemberData(nameof(unwritable))]
    public void WhatCannotBeReadBackIsRefusedWhenWriting(object graph, string named)
    {
        var error = Should.Throw<SerializationException>(() => Write(graph));

        error.Message.ShouldContain(named);
    }

    [Fact]
    public void OptionalFieldsMayBeMissingAndExtraMembersAreIgnored()
    {
        // Rename stores the data of one class under the name of another, so the root's name
        // matches what is read and only the members differ: here note is missing, and in the next
        // stream extra is surplus.
        var old = Formatter.Serialize(new Shapes.Leaf { name = "old", id = 3 }, new Formatter.Rename(typeof(Shapes.Leaf), typeof(Shapes.LeafWithOptional)));
        var newer = Formatter.Serialize(new Shapes.LeafWithExtra { name = "new", id = 4, extra = true }, new Formatter.Rename(typeof(Shapes.LeafWithExtra), typeof(Shapes.Leaf)));

        var upgraded = Read<Shapes.LeafWithOptional>(old);
        var downgraded = Read<Shapes.Leaf>(newer);

        (upgraded.name, upgraded.id, upgraded.note).ShouldBe(("old", 3L, null));
        (downgraded.name, downgraded.id).ShouldBe(("new", 4L));
    }

    /// <summary>
    /// These are well-formed streams from the formatter, so a refusal comes from what they hold and
    /// not from damage. In the first row id is a text where Leaf declares a long.
    /// </summary>
    public static TheoryData<string, byte[]> unreadableAsLeaf => new()
    {
        { "member of another type", Formatter.Serialize(new Shapes.LeafWithTextId { name = "n", id = "1" }, new Formatter.Rename(typeof(Shapes.LeafWithTextId), typeof(Shapes.Leaf))) },
        { "another record", Formatter.Serialize(Shapes.Store(1, 0)) },
        { "a system type", Formatter.Serialize(new Dictionary<string, int> { ["a"] = 1 }) },
        { "a bare text", Formatter.Serialize("just a text") },
    };

    [Theory]
    [MemberData(nameof(unreadableAsLeaf))]
    public void StreamsThatDoNotHoldTheExpectedRecordAreRefused(string why, byte[] bytes)
    {
        Should.Throw<SerializationException>(() => Read<Shapes.Leaf>(bytes), why);
    }

    /// <summary>
    /// Keep StoredType.Of calls for this class out of other code: one that ran earlier would let
    /// the test below pass without the holder's static constructor.
    /// </summary>
    [Serializable]
    private sealed class HeldOnlyHere
    {
        public string? name;
    }

    /// <summary>Written under <see cref="UntouchedHolder"/>'s name, so that the holder itself is never used before it is read.</summary>
    [Serializable]
    private sealed class HolderSource
    {
        public List<HeldOnlyHere>? held;
    }

    [Serializable]
    private sealed class UntouchedHolder
    {
        static UntouchedHolder() => StoredType.Of<HeldOnlyHere>();

        // Set only by the reader.
        public List<HeldOnlyHere>? held = null;
    }

    [Fact]
    public void A_holder_describes_what_it_holds_before_it_is_first_read()
    {
        // typeof does not run a static constructor, so naming UntouchedHolder here leaves it
        // untouched until Read.
        var bytes = Formatter.Serialize(
            new HolderSource { held = [new HeldOnlyHere { name = "first" }, new HeldOnlyHere { name = "second" }] },
            new Formatter.Rename(typeof(HolderSource), typeof(UntouchedHolder)));

        var read = Read<UntouchedHolder>(bytes);

        read.held!.Select(h => h.name).ShouldBe(["first", "second"]);
    }
}
