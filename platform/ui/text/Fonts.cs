using System.Text;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// The client's typeface (DejaVu Sans, regular and bold) at the sizes the widgets ask for. Every
/// codepoint of the shipped language files is rasterised, plus Latin-1, Latin Extended-A and the
/// few symbols the widgets draw, so any translated text renders without missing glyphs. The font
/// files and the codepoint list are read once per process (they follow from the shipped files);
/// the faces, whose atlases go to the window's GPU, belong to the run.
/// </summary>
public static class Fonts
{
    /// <summary>Folder of the system copy (Debian fonts-dejavu-core); a copy in resources/fonts wins.</summary>
    public const string systemFolder = "/usr/share/fonts/truetype/dejavu";
    public const string regularFile = "DejaVuSans.ttf";
    public const string boldFile = "DejaVuSans-Bold.ttf";

    private sealed class State : IDisposable
    {
        public readonly Dictionary<(int size, bool bold), FontFace> faces = new();

        public void Dispose()
        {
            lock (_gate)
            {
                foreach (var face in faces.Values)
                {
                    face.Dispose();
                }
                faces.Clear();
            }
        }
    }

    private static readonly object _gate = new();
    private static int[]? _codepoints;
    private static byte[]? _regular;
    private static byte[]? _bold;
    private static bool _filesRead;

    /// <summary>Symbols the widgets themselves draw (ellipsis, bullet for masked passwords, arrows, ticks).</summary>
    public static readonly int[] widgetSymbols =
        [0x2026, 0x2022, 0x25CF, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x20AC,
         0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x25B4, 0x25BE, 0x2713, 0x2715, 0x00D7, 0xFFFD];

    /// <summary>The face of that size and weight, loaded on first use.</summary>
    public static FontFace Get(int size, bool bold = false)
    {
        var faces = Faces();
        lock (_gate)
        {
            if (faces.TryGetValue((size, bold), out var face))
            {
                return face;
            }
            ReadFiles();
            face = new FontFace(bold ? _bold ?? _regular : _regular, size, bold, codepoints);
            faces[(size, bold)] = face;
            return face;
        }
    }

    /// <summary>Loads every size of the type scale in both weights (at start-up, before the first frame).</summary>
    public static void Preload()
    {
        foreach (var size in Theme.typeScale)
        {
            Get(size);
            Get(size, bold: true);
        }
    }

    /// <summary>
    /// Loads the type scale's faces on a worker thread, the bold ones first (the splash title's),
    /// so that no frame waits for a font it draws later. Rasterising is CPU work only; each atlas
    /// is uploaded on the main thread when its face is first drawn. The glyph bitmaps and the
    /// rasteriser's scratch freed meanwhile go back to the system afterwards: the C heap keeps
    /// freed pages of a worker's arena resident otherwise.
    /// </summary>
    public static Task PreloadInBackground() => Task.Run(() =>
    {
        foreach (var bold in new[] { true, false })
        {
            foreach (var size in Theme.typeScale)
            {
                Get(size, bold);
            }
        }
        CHeap.ReturnFreedMemory();
    });

    /// <summary>The faces loaded so far and the main memory they hold (atlas images and glyph bitmaps).</summary>
    public static (int faces, long bytes) usage
    {
        get
        {
            var faces = Faces();
            lock (_gate)
            {
                return (faces.Count, faces.Values.Sum(f => f.memoryBytes));
            }
        }
    }

    /// <summary>The codepoints rasterised into every face, sorted.</summary>
    public static IReadOnlyList<int> codepoints
    {
        get
        {
            lock (_gate)
            {
                return _codepoints ??= CollectCodepoints(AppResources.PathOf(Path.Combine("Localization", "Languages")));
            }
        }
    }

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A, the widget symbols and every character of the files under <paramref name="languageFolder"/>.</summary>
    public static int[] CollectCodepoints(string languageFolder)
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            set.Add(c);
        }
        for (var c = 0xA0; c <= 0x17F; c++)
        {
            set.Add(c);
        }
        foreach (var c in widgetSymbols)
        {
            set.Add(c);
        }
        if (Directory.Exists(languageFolder))
        {
            foreach (var file in Directory.EnumerateFiles(languageFolder, "*.json", SearchOption.AllDirectories))
            {
                try
                {
                    foreach (var rune in File.ReadAllText(file, Encoding.UTF8).EnumerateRunes())
                    {
                        if (rune.Value >= 0x20 && !Rune.IsControl(rune))
                        {
                            set.Add(rune.Value);
                        }
                    }
                }
                catch (IOException e)
                {
                    Log.Warning("Could not read " + file + " for its characters: " + e.Message);
                }
            }
        }
        return set.ToArray();
    }

    /// <summary>Drops every face of the run and the codepoint list (after the window closed, or in tests).</summary>
    public static void Reset()
    {
        ClientRun.current.Get(() => new State()).Dispose();
        lock (_gate)
        {
            _codepoints = null;
        }
    }

    private static Dictionary<(int size, bool bold), FontFace> Faces() => ClientRun.current.Get(() => new State()).faces;

    private static void ReadFiles()
    {
        if (_filesRead)
        {
            return;
        }
        _filesRead = true;
        _regular = ReadFont(regularFile);
        _bold = ReadFont(boldFile);
        if (_regular is null)
        {
            Log.Error("Font " + regularFile + " not found in resources/fonts or " + systemFolder + "; text will be drawn as blocks");
        }
    }

    private static byte[]? ReadFont(string file)
    {
        foreach (var path in new[] { AppResources.PathOf(Path.Combine("fonts", file)), Path.Combine(systemFolder, file) })
        {
            if (File.Exists(path))
            {
                return File.ReadAllBytes(path);
            }
        }
        return null;
    }
}
