using System.Reflection;

namespace Modules;

/// <summary>One stored field of a record class: its member name in the file and how it is carried.</summary>
public sealed class StoredField
{
    internal StoredField(FieldInfo field, string memberName, StoredType type)
    {
        this.field = field;
        this.memberName = memberName;
        this.type = type;
    }

    public FieldInfo field { get; }

    /// <summary>The field's name, or "Base+name" for a field declared by a base class.</summary>
    public string memberName { get; }

    public StoredType type { get; }
}
