namespace Modules;

/// <summary>How a stored field (or an array or list element) is carried in a record file.</summary>
public enum StoredKind
{
    /// <summary>bool, byte, sbyte, short, ushort, int, uint, long, ulong, float or double, written inline.</summary>
    Primitive,

    /// <summary>A text, written inline the first time and by reference after that.</summary>
    String,

    /// <summary>A [Serializable] class of ours, written as its own record.</summary>
    Class,

    /// <summary>A one-dimensional array of primitives, texts or classes.</summary>
    Array,

    /// <summary>A List&lt;T&gt; of primitives, texts or classes.</summary>
    List,
}
