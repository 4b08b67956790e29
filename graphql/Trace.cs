namespace Modules.GraphQL;

/// <summary>One stack frame of a GraphQL error's trace.</summary>
public sealed class Trace
{
    public string? file;
    public int? line;
    public string? function;
    public string? call;
}
