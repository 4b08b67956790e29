namespace BriskWrapper.Bench;

/// <summary>
/// An end-to-end harness or tool run by name: `dotnet run --project bench -c Release -- NAME args`.
/// Anything else goes to BenchmarkDotNet.
/// </summary>
public interface IBenchCommand
{
    string name { get; }

    string description { get; }

    Task<int> Run(string[] args);
}
