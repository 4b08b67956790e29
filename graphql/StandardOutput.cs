namespace Modules.GraphQL;

/// <summary>The subscription socket's failure lines, which go to the process's standard output rather than the client's log.</summary>
internal static class StandardOutput
{
    public static void Line(object? value)
    {
#pragma warning disable RS0030 // these lines belong on standard output
        Console.WriteLine(value);
#pragma warning restore RS0030
    }
}
