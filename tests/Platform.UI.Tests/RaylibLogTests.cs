/*
 * Checks the path of Raylib's messages into the log and the glyph packing behind one message that
 * is logged below its own level. Install connects Raylib to the log, a LogCapture collects what
 * arrives, and LevelOf picks the severity from the level and the text together. The trace level
 * and the loaded fonts are shared by the whole process, so the tests set them up and put them back
 * themselves.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapper.TestSupport;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>Raylib's own messages in the client's log, and the tall glyphs that the rasteriser notes.</summary>
public sealed class RaylibLogTests
{
    [Fact]
    public void Raylib_messages_reach_the_log_formatted_and_at_their_level()
    {
        using var log = new LogCapture();
        RaylibLog.Install();
        // Raylib drops messages below this level before they reach any callback, so the note at
        // Info needs it lowered.
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        try
        {
            // Raylib formats this one itself, with the file name as an argument.
            var image = Raylib.LoadImage("/nonexistent/briskwrapper-test.png");
            Raylib.TraceLog(TraceLogLevel.Error, "an error of the test");
            Raylib.TraceLog(TraceLogLevel.Info, "a note of the test");
            // The load failed, so the warning looked for below was really raised.
            image.Width.ShouldBe(0);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        log.Contains("[RAYLIB] FILEIO: [/nonexistent/briskwrapper-test.png] Failed to open file", LogSeverity.Warning).ShouldBeTrue();
        log.Contains("[RAYLIB] an error of the test", LogSeverity.Error).ShouldBeTrue();
        log.Contains("[RAYLIB] a note of the test", LogSeverity.Information).ShouldBeTrue();
    }

    /// <summary>
    /// Raylib's level 4 is a warning, yet the oversized glyph message goes down to Information by
    /// its text. Other level 4 lines stay warnings, among them the failure to package a character,
    /// which would mean a glyph is missing from the atlas. Fatal, 6, is logged as Error, and debug,
    /// 2, as Information.
    /// </summary>
    [Theory]
    [InlineData(4, "FONT: Character [0x00000134] size is bigger than expected font size", LogSeverity.Information)]
    [InlineData(4, "FONT: Failed to package character (308)", LogSeverity.Warning)]
    [InlineData(4, "TEXTURE: Failed to load texture", LogSeverity.Warning)]
    [InlineData(5, "GL: something broke", LogSeverity.Error)]
    [InlineData(6, "fatal", LogSeverity.Error)]
    [InlineData(3, "INFO line", LogSeverity.Information)]
    [InlineData(2, "debug line", LogSeverity.Information)]
    public void Raylib_levels_map_to_the_log_levels(int raylibLevel, string line, LogSeverity level)
    {
        RaylibLog.LevelOf(raylibLevel, line).ShouldBe(level);
    }

    /// <summary>
    /// The tall-glyph note is harmless only because every glyph is packed whole: here the tallest
    /// glyphs of every face (U+0134 among them) keep their full height, and no two glyphs share atlas pixels.
    /// </summary>
    [Fact]
    public void Glyphs_taller_than_the_font_size_are_packed_whole_and_apart_in_every_face()
    {
        using var log = new LogCapture();
        RaylibLog.Install();
        // Faces loaded earlier would be reused without a new message; after a reset they are
        // rasterised while the log is captured.
        Fonts.Reset();
        var tall = 0;
        foreach (var size in Theme.typeScale)
        {
            foreach (var bold in new[] { false, true })
            {
                var face = Fonts.Get(size, bold);
                face.isLoaded.ShouldBeTrue();
                // Glyphs with an empty source rectangle take no atlas pixels and are left out of
                // the overlap check.
                var rects = Fonts.codepoints.Where(face.HasGlyph)
                    .Select(cp => face.TryGetGlyph(cp, out var m) ? m.source : default)
                    .Where(r => r.Width > 0 && r.Height > 0)
                    .ToList();
                face.TryGetGlyph(0x134, out var j).ShouldBeTrue();
                // The count covers U+0134 alone, once per size and weight where it is taller than
                // the size.
                if (j.source.Height > size)
                {
                    tall++;
                }
                foreach (var r in rects)
                {
                    (r.X + r.Width).ShouldBeLessThanOrEqualTo(face.atlasWidth);
                    (r.Y + r.Height).ShouldBeLessThanOrEqualTo(face.atlasHeight);
                }
                Overlapping(rects).ShouldBeNull($"glyphs share atlas pixels at size {size}{(bold ? " bold" : "")}");
            }
        }
        tall.ShouldBeGreaterThan(0, "some face has a glyph taller than its size, else this test shows nothing");
        log.Texts(LogSeverity.Warning).Where(l => l.StartsWith(RaylibLog.prefix, StringComparison.Ordinal)).ShouldBeEmpty();
        Fonts.Reset();
    }

    /// <summary>
    /// Returns the first overlapping pair as text, or null. With the rectangles sorted by left
    /// edge, the inner loop can stop at the first one that starts at or beyond the current right
    /// edge, as those after it start no earlier. Touching is no overlap: a rectangle 10 wide at X 0
    /// and another at X 10 pass.
    /// </summary>
    private static string? Overlapping(List<Rectangle> rects)
    {
        var sorted = rects.OrderBy(r => r.X).ToList();
        for (var i = 0; i < sorted.Count; i++)
        {
            for (var k = i + 1; k < sorted.Count && sorted[k].X < sorted[i].X + sorted[i].Width; k++)
            {
                var a = sorted[i];
                var b = sorted[k];
                if (a.Y < b.Y + b.Height && b.Y < a.Y + a.Height)
                {
                    return $"{a.X},{a.Y} {a.Width}x{a.Height} and {b.X},{b.Y} {b.Width}x{b.Height}";
                }
            }
        }
        return null;
    }
}
