using System.Globalization;

namespace BriskWrapper.Bench.Startup;

/// <summary>
/// One process's resident memory from /proc: the total and how much of it each mapping holds
/// (a library or file by its name, anonymous memory as "[anon]", the heap and stacks by theirs).
/// </summary>
internal sealed class Memory
{
    public double rssMiB { get; private init; }

    public int threads { get; private init; }

    /// <summary>The process's own log line about its memory, when it wrote one.</summary>
    public string? ownAccount { get; set; }

    /// <summary>Resident KiB per mapping name.</summary>
    public Dictionary<string, long> byMapping { get; } = new();

    public static Memory Of(int pid)
    {
        var byMapping = new Dictionary<string, long>();
        var current = "[anon]";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                current = fields.Length >= 6 ? Name(fields[5].Trim()) : "[anon]";
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var kib = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                byMapping[current] = byMapping.GetValueOrDefault(current) + kib;
            }
        }
        var status = File.ReadAllLines($"/proc/{pid}/status");
        var rss = long.Parse(Field(status, "VmRSS:"), CultureInfo.InvariantCulture);
        var threads = int.Parse(Field(status, "Threads:"), CultureInfo.InvariantCulture);
        var memory = new Memory { rssMiB = rss / 1024.0, threads = threads };
        foreach (var (name, kib) in byMapping)
        {
            memory.byMapping[name] = kib;
        }
        return memory;
    }

    private static string Field(string[] status, string name) =>
        status.First(l => l.StartsWith(name, StringComparison.Ordinal))[name.Length..].Trim().Split(' ')[0];

    // Files by their own name (the folder says little); memfd and deleted files by their kind.
    private static string Name(string path) =>
        path.StartsWith('/') ? Path.GetFileName(path.Replace(" (deleted)", "", StringComparison.Ordinal)) : path;
}
