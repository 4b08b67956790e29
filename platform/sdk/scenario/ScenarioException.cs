namespace BriskWrapper.Platform.Sdk.Scenario;

/// <summary>A scenario file that cannot be used: where (file, line, field) and what is wrong.</summary>
public sealed class ScenarioException : Exception
{
    public ScenarioException(string file, int line, string field, string problem)
        : base($"{file}:{line}: {field}: {problem}")
    {
        this.file = file;
        this.line = line;
        this.field = field;
        this.problem = problem;
    }

    public string file { get; }

    /// <summary>1-based line of the offending value (or of the syntax error).</summary>
    public int line { get; }

    /// <summary>The field's path in the file, such as "store.answers[1]"; "(file)" for the file as a whole.</summary>
    public string field { get; }

    public string problem { get; }
}
