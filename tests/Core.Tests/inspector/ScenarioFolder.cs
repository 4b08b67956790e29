namespace BriskWrapper.Tests.Inspector;

/// <summary>The repository's example scenarios, found from the test binaries upwards.</summary>
public static class ScenarioFolder
{
    public static string path
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "BriskWrapper.slnx")))
                {
                    return Path.Combine(dir.FullName, "scenarios");
                }
            }
            throw new DirectoryNotFoundException("The repository (BriskWrapper.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    public static string Of(string name) => Path.Combine(path, name);

    /// <summary>The file names of every example scenario, for theories.</summary>
    public static IEnumerable<object[]> all =>
        Directory.GetFiles(path, "*.json").Select(f => new object[] { Path.GetFileName(f) }).OrderBy(r => (string)r[0]);
}
