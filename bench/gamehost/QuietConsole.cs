namespace BriskWrapper.Bench.GameHost;

/// <summary>
/// The router logs every dispatch; a benchmark runs millions of them. While quiet, the log
/// still formats and writes each line, but to a null writer in place of the console, so the
/// figures hold the logging work without a terminal's speed.
/// </summary>
internal static class QuietConsole
{
    private static TextWriter? _saved;

    public static void Begin()
    {
        _saved ??= Console.Out;
        Console.SetOut(TextWriter.Null);
    }

    public static void End()
    {
        if (_saved is not null)
        {
            Console.SetOut(_saved);
            _saved = null;
        }
    }
}
