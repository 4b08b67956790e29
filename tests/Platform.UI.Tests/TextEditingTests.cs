/*
 * Tests text editing at two levels: the TextEditing model called directly, and a TextInput field
 * driven through a UiScene with scripted keys, clipboard and mouse. The model tests replay short
 * scripts, split by Elements into whole characters, and check the text and caret left at the end.
 * The field tests queue input on the scene and then call Step, since the field's state is only
 * checked after a frame has run. Several texts hold accents, combining marks or emoji, so that
 * counting UTF-16 units instead of characters would fail.
 */
using BriskWrapper.Platform.UI;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class TextEditingTests
{
    // Each script: characters typed; "<" Backspace, "{" Delete, "←"/"→" caret moves, "⇐"/"⇒" with Shift, "*" select all.
    [Theory]
    [InlineData("abc<", "ab", 2)]
    [InlineData("Příliš<<", "Příl", 4)]
    [InlineData("žluťoučký<", "žluťoučk", 8)]
    [InlineData("ok👍<", "ok", 2)]
    [InlineData("e\u0301<", "", 0)] // e + combining acute is one character
    [InlineData("abc←←<", "bc", 0)]
    [InlineData("abc←←{", "ac", 1)]
    [InlineData("abc⇐⇐<", "a", 1)]
    [InlineData("abc←←⇒X", "aXc", 2)]
    [InlineData("abc*XY", "XY", 2)]
    [InlineData("ěšč<<<<", "", 0)]
    public void Editing_works_on_whole_characters(string script, string expected, int caret)
    {
        // For "abc←←⇒X" the caret goes from 3 to 1, Shift+Right selects "b", and the typed X
        // replaces it: "aXc" with the caret at 2.
        var edit = new TextEditing();
        foreach (var element in Elements(script))
        {
            switch (element)
            {
                case "<": edit.Backspace(); break;
                case "{": edit.Delete(); break;
                case "←": edit.Left(); break;
                case "→": edit.Right(); break;
                case "⇐": edit.Left(extend: true); break;
                case "⇒": edit.Right(extend: true); break;
                case "*": edit.SelectAll(); break;
                default: edit.Insert(element); break;
            }
        }
        edit.text.ShouldBe(expected);
        edit.caret.ShouldBe(caret);
    }

    [Fact]
    public void The_limit_counts_characters_and_a_paste_is_cut_to_fit()
    {
        var edit = new TextEditing { maxLength = 5 };
        edit.Insert("čáp");
        // Three characters are already in, so two of the three emoji fit under the limit of 5,
        // although each takes two UTF-16 units.
        edit.Insert("👍👍👍");
        edit.text.ShouldBe("čáp👍👍");
        edit.Insert("x").ShouldBeFalse();
        edit.SelectAll();
        // The selection is replaced, so the whole limit is free again: eight characters are cut to
        // the first five, "line" and the space.
        edit.Insert("line\none").ShouldBeTrue(); // one line only: the break becomes a space
        edit.text.ShouldBe("line ");
    }

    [Fact]
    public void A_field_takes_typing_paste_and_selection_through_the_keyboard_once_focused()
    {
        using var scene = new UiScene();
        var field = scene.Show(new TextInput("E-mail").Place(Anchor.Top, 0, 100, 400, 52));
        var changes = new List<string>();
        field.onValueChanged += changes.Add;

        scene.input.Type("ignored");
        scene.Step();
        field.text.ShouldBe(""); // not focused yet

        scene.root.Click(field);
        scene.input.Type("hráč@");
        scene.Step();
        scene.input.clipboard = "briskfield.cz";
        // Ctrl goes down here and stays down until its KeyUp, so the A and C below are shortcuts
        // too and type nothing.
        scene.input.KeyDown(KeyboardKey.LeftControl).Key(KeyboardKey.V);
        scene.Step();
        field.text.ShouldBe("hráč@briskfield.cz");

        scene.input.Key(KeyboardKey.A); // Ctrl still held
        scene.Step();
        scene.input.Key(KeyboardKey.C);
        scene.Step();
        scene.input.KeyUp(KeyboardKey.LeftControl);
        scene.Step();
        scene.input.clipboard.ShouldBe("hráč@briskfield.cz");

        // Home and two Shift+Right select "hr", which the Ř typed next replaces.
        scene.input.Key(KeyboardKey.Home).KeyDown(KeyboardKey.LeftShift).Key(KeyboardKey.Right).Key(KeyboardKey.Right);
        scene.Step();
        scene.input.KeyUp(KeyboardKey.LeftShift).Type("Ř");
        scene.Step();
        field.text.ShouldBe("Řáč@briskfield.cz");
        changes[^1].ShouldBe("Řáč@briskfield.cz");
        // One change each for the typed text, the paste and the replacement: five characters typed
        // before one step count once, and select all and copy count for nothing.
        changes.Count.ShouldBe(3);
    }

    [Fact]
    public void A_password_field_shows_one_bullet_per_character_and_never_copies()
    {
        using var scene = new UiScene();
        var field = scene.Show(new TextInput("Password", isPassword: true).Place(Anchor.Top, 0, 100, 400, 52));
        scene.root.Click(field);
        scene.input.Type("tajné👍");
        scene.Step();
        // Six bullets for seven UTF-16 units: the emoji is a surrogate pair but one character.
        field.displayText.ShouldBe(new string('\u2022', 6));
        scene.input.clipboard = "before";
        scene.input.KeyDown(KeyboardKey.LeftControl).Key(KeyboardKey.A).Key(KeyboardKey.C);
        scene.Step();
        // Ctrl is still held, so this is a cut with everything selected; it must leave both the
        // clipboard and the text as they were.
        scene.input.Key(KeyboardKey.X);
        scene.Step();
        scene.input.clipboard.ShouldBe("before");
        field.text.ShouldBe("tajné👍");
    }

    [Fact]
    public void Clicking_and_dragging_in_a_field_places_the_caret_and_selects()
    {
        using var scene = new UiScene();
        var field = scene.Show(new TextInput().Place(Anchor.TopLeft, 0, 0, 400, 52));
        field.text = "abcdef";
        var face = Fonts.Get(field.fontSize);
        var left = field.rect.X + 14;
        // X of the boundary after the given number of characters, from the measured width of that
        // prefix.
        float XAfter(int chars) => left + face.Measure("abcdef".AsSpan(0, chars));

        // One unit past the boundary after "a" is still nearest to it, so the caret lands at 1.
        // The button stays down over the next move, which makes it a drag to boundary 4 and
        // selects characters 1 to 3.
        scene.input.MoveTo(XAfter(1) + 1, 26).Press();
        scene.Step();
        field.caretPosition.ShouldBe(1);
        scene.input.MoveTo(XAfter(4) - 1, 26);
        scene.Step();
        scene.input.Release();
        scene.Step();
        field.editing.selectedText.ShouldBe("bcd");
    }

    /// <summary>
    /// Splits by text element, not by char, so "e" with its combining accent, or an emoji, reaches
    /// Insert in one call.
    /// </summary>
    private static IEnumerable<string> Elements(string script)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(script);
        while (e.MoveNext())
        {
            yield return (string)e.Current;
        }
    }
}
