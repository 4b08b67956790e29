/*
 * Serializable classes and builders give the storage tests graphs with known content. A class that
 * holds another one describes it to StoredType in its static constructor, so the description is in
 * place before the holder's first instance exists. The Leaf variants differ from Leaf by a member
 * or a member's type and stand in for older, newer or mismatched files. Account, Store, FullGraph
 * and NullRuns build the same content for the same arguments, so tests can call them again to get
 * the expected value.
 */
using System.Runtime.Serialization;
using Modules;

namespace BriskWrapper.Tests;

/// <summary>Record classes used as fixtures: the account store's shape and one of every kind the store carries.</summary>
public static class Shapes
{
    /// <summary>One account as the account store keeps it: texts, 64-bit integers and booleans.</summary>
    [Serializable]
    public sealed class AccountData
    {
        /// <summary>
        /// Field names are written into the stream as member names, so renaming one changes the
        /// stored format.
        /// </summary>
        public string? avatar;
        public bool audio;
        public string? country;
        public string? email;
        public string? fb_name;
        public long id_group;
        public long id_user;
        public string? lang;
        public long level;
        public bool music;
        public string? name;
        public bool notification;
        public string? uuid;
    }

    /// <summary>The account store: a list of accounts and the active index; the live wrappers are not stored.</summary>
    [Serializable]
    public sealed class Accounts
    {
        /// <summary>
        /// Without this the writer refuses the list below, because nothing would describe its
        /// element class.
        /// </summary>
        static Accounts() => StoredType.Of<AccountData>();

        /// <summary>
        /// Skipped by writer and reader, so it is null after loading whatever it held before.
        /// </summary>
        [NonSerialized]
        public List<object>? accounts;

        public List<AccountData>? accountsData;
        public int activeAccountIndex;

        /// <summary>
        /// NonSerialized applies to fields only, so the field target aims it at the event's backing
        /// field. Without it the event would count as stored and the writer would refuse the
        /// record.
        /// </summary>
        [field: NonSerialized]
        public event Action? changed;

        /// <summary>
        /// An event can be raised only from inside its own class, so tests need this method.
        /// </summary>
        public void RaiseChanged() => changed?.Invoke();
    }

    /// <summary>
    /// Gives Everything inherited fields, so a writer or reader that looks only at declared ones
    /// loses data in FullGraph.
    /// </summary>
    [Serializable]
    public class Base
    {
        public int baseNumber;
        public string? baseText;
    }

    [Serializable]
    public sealed class Leaf
    {
        public string? name;
        public long id;
    }

    [Serializable]
    public sealed class Everything : Base
    {
        /// <summary>
        /// Leaf is held directly, in an array and in a list; this one call covers all of these.
        /// </summary>
        static Everything() => StoredType.Of<Leaf>();

        public bool flag;
        public byte b;
        public sbyte sb;
        public short s;
        public ushort us;
        public int i;
        public uint ui;
        public long l;
        public ulong ul;
        public float f;
        public double d;
        public string? text;
        /// <summary>
        /// FullGraph sets this to "" and none to null; the two must stay distinct after a round
        /// trip.
        /// </summary>
        public string? empty;
        public string? none;
        public string? repeated;
        public string?[]? texts;
        public int[]? numbers;
        public byte[]? bytes;
        public double[]? doubles;
        public List<int>? numberList;
        public List<string?>? textList;
        public Leaf? leaf;
        public Leaf? sameLeaf;
        public Leaf?[]? leaves;
        public List<Leaf?>? leafList;
        public Everything? self;
    }

    /// <summary>A later version of <see cref="Leaf"/> that gained a field older files lack.</summary>
    [Serializable]
    public sealed class LeafWithOptional
    {
        public string? name;
        public long id;

        /// <summary>
        /// Lets a record written without this member load, with note left null.
        /// </summary>
        [OptionalField]
        public string? note;
    }

    /// <summary>Written under <see cref="Leaf"/>'s name, it fakes files whose members do not fit.</summary>
    [Serializable]
    public sealed class LeafWithTextId
    {
        public string? name;
        public string? id;
    }

    [Serializable]
    public sealed class LeafWithoutId
    {
        public string? name;
    }

    [Serializable]
    public sealed class LeafWithExtra
    {
        public string? name;
        public long id;
        public bool extra;
    }

    /// <summary>
    /// Values follow from n so that neighbours differ: account 3 has audio off, lang "en", no
    /// fb_name and notification on. The user ids start at five billion, beyond 32 bits.
    /// </summary>
    public static AccountData Account(int n) => new()
    {
        avatar = $"https://www.briskfield.localhost/avatars/{n}.png",
        audio = n % 2 == 0,
        country = "CZ",
        email = $"player{n}@example.test",
        fb_name = n % 3 == 0 ? null : $"Player {n}",
        id_group = 1000 + n,
        id_user = 5_000_000_000L + n,
        lang = n % 2 == 0 ? "cs" : "en",
        level = n,
        music = true,
        name = $"Player{n}",
        notification = n % 5 != 0,
        uuid = "01234567-89ab-3def-8123-456789abcdef",
    };

    /// <summary>A store of <paramref name="count"/> accounts, its list sized exactly (as the formatter then writes it).</summary>
    public static Accounts Store(int count, int active) => new()
    {
        accountsData = new List<AccountData>(Enumerable.Range(0, count).Select(Account).ToArray()),
        activeAccountIndex = active,
    };

    public static Everything FullGraph()
    {
        // One instance is used in four places below, so reading must give back one object and not
        // four equal ones. The name has 8 characters but takes 11 bytes in UTF-8, which exposes a
        // length counted in characters.
        var leaf = new Leaf { name = "leaf ü €", id = -7 };
        var graph = new Everything
        {
            baseNumber = 42,
            baseText = "base",
            flag = true,
            b = 255,
            sb = -128,
            s = short.MinValue,
            us = ushort.MaxValue,
            i = int.MinValue,
            ui = uint.MaxValue,
            l = long.MinValue,
            ul = ulong.MaxValue,
            f = 1.5f,
            d = -0.1,
            text = "Příliš žluťoučký kůň 🐎",
            empty = "",
            none = null,
            repeated = "base",
            texts = ["a", null, "a", "", null, null, "b"],
            numbers = [1, -2, int.MaxValue],
            bytes = [0, 1, 255],
            doubles = [double.Epsilon, 1e300],
            numberList = new List<int>([3, 1, 2]),
            textList = new List<string?>(["x", null, "base"]),
            leaf = leaf,
            sameLeaf = leaf,
            leaves = [leaf, null, new Leaf { name = "other", id = 1 }],
            leafList = new List<Leaf?>([null, leaf]),
        };
        // Set afterwards because an initializer cannot refer to the object being built; it closes
        // the cycle.
        graph.self = graph;
        return graph;
    }

    /// <summary>An array whose nulls come in runs of the given lengths, between leaves.</summary>
    public static Everything NullRuns(params int[] runs)
    {
        var leaves = new List<Leaf?>();
        foreach (var run in runs)
        {
            // Each run follows a leaf that ends the run before it: NullRuns(1, 2) gives leaf,
            // null, leaf, null, null. The last run therefore ends the array with nothing after it.
            leaves.Add(new Leaf { name = "before " + run, id = run });
            leaves.AddRange(Enumerable.Repeat<Leaf?>(null, run));
        }
        // The texts are null at the same positions as the leaves, so the runs are tested for
        // strings as well as for objects.
        return new Everything { leaves = leaves.ToArray(), texts = leaves.Select(l => l?.name).ToArray() };
    }
}
