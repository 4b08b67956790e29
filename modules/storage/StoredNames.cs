namespace Modules;

/// <summary>
/// The type and library names under which records are written, as the platform's binary
/// formatter names them: our classes under their full names and their library's full name,
/// List&lt;T&gt; and the primitives under the system library's classic name.
/// </summary>
internal static class StoredNames
{
    public const string systemLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>The class name of a class, list, or array of classes.</summary>
    public static string ClassName(StoredType type) => type.kind switch
    {
        StoredKind.Class => type.clrType.FullName!,
        StoredKind.List => "System.Collections.Generic.List`1[[" + QualifiedName(type.element!) + "]]",
        StoredKind.Array => ClassName(type.element!) + "[]",
        _ => type.clrType.FullName!,
    };

    /// <summary>The library that holds the type, or null for the system library.</summary>
    public static string? Library(StoredType type) => type.kind switch
    {
        StoredKind.Class => type.clrType.Assembly.FullName,
        StoredKind.Array => Library(type.element!),
        _ => null,
    };

    private static string QualifiedName(StoredType type) => ClassName(type) + ", " + (Library(type) ?? systemLibrary);
}
