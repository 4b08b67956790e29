/*
 * Replaces Console.Out with an in-memory writer and puts the earlier writer back on Dispose.
 * Console.Out belongs to the whole process, so output of other threads is collected too, and
 * nested captures must be disposed in reverse order.
 */
using System.Text;

namespace BriskWrapper.Tests;

/// <summary>Collects what is written to the process's standard output while it lives.</summary>
internal sealed class ConsoleCapture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the writer from before the
    /// swap.
    /// </summary>
    private readonly TextWriter _previous = Console.Out;
    private readonly Collector _collector = new();

    public ConsoleCapture()
    {
        Console.SetOut(_collector);
    }

    public string text => _collector.Text();

    public void Dispose() => Console.SetOut(_previous);

    private sealed class Collector : TextWriter
    {
        private readonly StringBuilder _text = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            lock (_text)
            {
                _text.Append(value);
            }
        }

        public override void Write(string? value)
        {
            lock (_text)
            {
                _text.Append(value);
            }
        }

        public string Text()
        {
            // Console.SetOut wraps the writer in a synchronised one, but this read bypasses that
            // wrapper, so it needs the lock shared with the writes.
            lock (_text)
            {
                return _text.ToString();
            }
        }
    }
}
