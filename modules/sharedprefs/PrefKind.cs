namespace Modules;

/// <summary>The entry types of a shared-preferences file that the client reads.</summary>
public enum PrefKind
{
    String,
    Boolean,
    Int,
    Long,
}
