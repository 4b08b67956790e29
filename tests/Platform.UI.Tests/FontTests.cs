/*
 * Checks the fonts against what the UI asks of them: glyphs for all text in the language files,
 * atlas memory, preloading in the background, and measuring and wrapping. Faces come from the
 * static Fonts, which tests share, so its totals are checked as lower bounds and not as exact
 * numbers.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class FontTests
{
    [Fact]
    public void Every_character_of_the_language_files_has_a_glyph_in_both_weights()
    {
        var folder = AppResources.PathOf(Path.Combine("Localization", "Languages"));
        // With no files the set below would be empty and the glyph checks would pass without
        // testing anything.
        Directory.EnumerateFiles(folder, "*.json").ShouldNotBeEmpty();
        // Runes rather than chars, so that a surrogate pair counts as one character. Values below
        // 0x20, such as line breaks, need no glyph.
        var used = Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories)
            .SelectMany(f => File.ReadAllText(f).EnumerateRunes())
            .Where(r => r.Value >= 0x20)
            .Select(r => r.Value)
            .Distinct()
            .ToList();
        // First the list of characters the fonts are built for, then each face itself: a character
        // can be asked for and still be missing from the font.
        used.ShouldBeSubsetOf(Fonts.codepoints);
        foreach (var bold in new[] { false, true })
        {
            var face = Fonts.Get(Theme.body, bold);
            face.isLoaded.ShouldBeTrue();
            used.Where(cp => !face.HasGlyph(cp)).ShouldBeEmpty();
            "ěščřžýáíéůúťďňĚŠČŘŽÝÁÍÉŮÚŤĎŇ".EnumerateRunes().All(r => face.HasGlyph(r.Value)).ShouldBeTrue();
        }
    }

    [Fact]
    public void A_face_keeps_only_its_atlas_in_memory_and_still_measures_every_glyph()
    {
        var face = Fonts.Get(Theme.title, bold: true);
        face.isLoaded.ShouldBeTrue();
        // One byte a pixel, its coverage: the glyphs' own bitmaps are gone once the atlas holds them.
        face.memoryBytes.ShouldBe((long)face.atlasWidth * face.atlasHeight);
        face.Measure("BRISKFIELD").ShouldBeGreaterThan(face.Measure("BRISK"));
        face.Advance('W').ShouldBeGreaterThan(face.Advance('i'));
        var (faces, bytes) = Fonts.usage;
        faces.ShouldBeGreaterThan(0);
        bytes.ShouldBeGreaterThanOrEqualTo(face.memoryBytes);
    }

    [Fact]
    public async Task Background_preload_loads_the_whole_type_scale_in_both_weights()
    {
        // The limit turns a preload that hangs into a failed test.
        await Fonts.PreloadInBackground().WaitAsync(TimeSpan.FromSeconds(60));
        foreach (var size in Theme.typeScale)
        {
            Fonts.Get(size).isLoaded.ShouldBeTrue();
            Fonts.Get(size, bold: true).isLoaded.ShouldBeTrue();
        }
        Fonts.usage.faces.ShouldBeGreaterThanOrEqualTo(Theme.typeScale.Length * 2);
    }

    [Fact]
    public void Extra_characters_of_a_language_file_are_collected_beyond_latin()
    {
        using var folder = new BriskWrapper.TestSupport.TempFolder();
        // Neither ř nor the bullet occurs in this text, so they can only come from the set that is
        // collected regardless of the files.
        File.WriteAllText(folder.File("xx.json"), "{\"code\":\"xx\",\"translatedItems\":{\"a\":\"Ωμέγα ж\"}}");
        var cps = Fonts.CollectCodepoints(folder.path);
        cps.ShouldContain('Ω');
        cps.ShouldContain('ж');
        cps.ShouldContain('ř'); // Latin Extended-A is always there
        cps.ShouldContain(0x2022); // the password bullet
    }

    [Fact]
    public void Measuring_adds_advances_and_wrapping_breaks_at_spaces_within_the_width()
    {
        var face = Fonts.Get(Theme.body);
        // Exact equality: no kerning or spacing is added between the two glyphs.
        face.Measure("ab").ShouldBe(face.Advance('a') + face.Advance('b'));
        var layout = new TextLayout();
        var text = "one two three".EnumerateRunes().Select(r => r.Value).ToArray();
        // The extra 1 keeps rounding from breaking "one two" itself. That text and its space take
        // indexes 0 to 7, so the second line begins at 8, where x starts from 0 again.
        layout.Build(face, text, face.Measure("one two") + 1, TextAlign.Left);
        layout.lines.Count.ShouldBe(2);
        layout.lines[1].first.ShouldBe(8); // "three" starts the second line
        layout.slots[8].x.ShouldBe(0);
        // A width of 0 turns wrapping off. The same layout is built again, so the single line also
        // shows that the former two are gone.
        layout.Build(face, text, 0, TextAlign.Left);
        layout.lines.Count.ShouldBe(1);
    }
}
