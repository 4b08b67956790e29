namespace Modules.GraphQL;

/// <summary>The extensions of a GraphQL error.</summary>
public sealed class Extensions
{
    public string? category;
}
