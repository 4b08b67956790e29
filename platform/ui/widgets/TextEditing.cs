using System.Globalization;
using System.Text;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// The editing state of a text field without any drawing: the text, the caret and the
/// selection, all as UTF-16 indices that always sit on user-perceived character boundaries, so
/// Backspace removes a whole character (an accented letter, a surrogate pair, an emoji) at once.
/// </summary>
public sealed class TextEditing
{
    private string _text = "";
    private int[] _bounds = [0];

    /// <summary>Largest number of characters the text may hold; 0 for no limit.</summary>
    public int maxLength;

    public string text
    {
        get => _text;
        set
        {
            _text = Limit(value ?? "", maxLength);
            _bounds = Boundaries(_text);
            caret = Math.Min(caret, _text.Length);
            anchor = Math.Min(anchor, _text.Length);
            caret = Snap(caret);
            anchor = Snap(anchor);
        }
    }

    /// <summary>UTF-16 index of the caret.</summary>
    public int caret { get; private set; }

    /// <summary>The other end of the selection; equal to <see cref="caret"/> when nothing is selected.</summary>
    public int anchor { get; private set; }

    public bool hasSelection => caret != anchor;

    public int selectionStart => Math.Min(caret, anchor);

    public int selectionEnd => Math.Max(caret, anchor);

    public string selectedText => _text[selectionStart..selectionEnd];

    /// <summary>Start indices of the characters, plus the text's length: every place the caret may stand.</summary>
    public IReadOnlyList<int> boundaries => _bounds;

    /// <summary>Number of user-perceived characters.</summary>
    public int length => _bounds.Length - 1;

    /// <summary>Position of a boundary index in <see cref="boundaries"/>.</summary>
    public int BoundaryIndex(int utf16Index)
    {
        var i = Array.BinarySearch(_bounds, utf16Index);
        return i >= 0 ? i : ~i - 1;
    }

    /// <summary>Puts the caret at a place; with <paramref name="extend"/> the selection grows to it.</summary>
    public void MoveTo(int utf16Index, bool extend = false)
    {
        caret = Snap(Math.Clamp(utf16Index, 0, _text.Length));
        if (!extend)
        {
            anchor = caret;
        }
    }

    public void Left(bool extend = false)
    {
        if (hasSelection && !extend)
        {
            MoveTo(selectionStart);
            return;
        }
        MoveTo(_bounds[Math.Max(0, BoundaryIndex(caret) - 1)], extend);
    }

    public void Right(bool extend = false)
    {
        if (hasSelection && !extend)
        {
            MoveTo(selectionEnd);
            return;
        }
        MoveTo(_bounds[Math.Min(_bounds.Length - 1, BoundaryIndex(caret) + 1)], extend);
    }

    public void Home(bool extend = false) => MoveTo(0, extend);

    public void End(bool extend = false) => MoveTo(_text.Length, extend);

    public void SelectAll()
    {
        anchor = 0;
        caret = _text.Length;
    }

    /// <summary>Replaces the selection (or inserts at the caret) with <paramref name="input"/>, as much of it as the limit allows.</summary>
    public bool Insert(string input)
    {
        var clean = Clean(input);
        if (clean.Length == 0 && !hasSelection)
        {
            return false;
        }
        var before = _text[..selectionStart];
        var after = _text[selectionEnd..];
        if (maxLength > 0)
        {
            var room = maxLength - Count(before) - Count(after);
            clean = Take(clean, room);
            if (clean.Length == 0 && !hasSelection)
            {
                return false;
            }
        }
        var old = _text;
        _text = before + clean + after;
        _bounds = Boundaries(_text);
        caret = anchor = Snap(before.Length + clean.Length);
        return _text != old;
    }

    /// <summary>Deletes the selection, or the character before the caret.</summary>
    public bool Backspace()
    {
        if (hasSelection)
        {
            return Insert("");
        }
        var i = BoundaryIndex(caret);
        if (i == 0)
        {
            return false;
        }
        anchor = _bounds[i - 1];
        return Insert("");
    }

    /// <summary>Deletes the selection, or the character after the caret.</summary>
    public bool Delete()
    {
        if (hasSelection)
        {
            return Insert("");
        }
        var i = BoundaryIndex(caret);
        if (i >= _bounds.Length - 1)
        {
            return false;
        }
        anchor = _bounds[i + 1];
        return Insert("");
    }

    private int Snap(int index) => _bounds[Math.Max(0, BoundaryIndex(index))];

    private static int[] Boundaries(string s)
    {
        var list = new List<int>(s.Length + 1);
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            list.Add(e.ElementIndex);
        }
        list.Add(s.Length);
        return list.ToArray();
    }

    private static int Count(string s) => new StringInfo(s).LengthInTextElements;

    /// <summary>The text cut to <paramref name="max"/> characters; 0 means no limit.</summary>
    private static string Limit(string s, int max) => max == 0 ? s : Take(s, max);

    private static string Take(string s, int count)
    {
        if (count <= 0)
        {
            return "";
        }
        var info = new StringInfo(s);
        return info.LengthInTextElements <= count ? s : info.SubstringByTextElements(0, count);
    }

    /// <summary>Drops control characters and line breaks (a field holds one line) and broken surrogates.</summary>
    private static string Clean(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (var rune in s.EnumerateRunes())
        {
            if (rune == Rune.ReplacementChar && !s.Contains('\uFFFD'))
            {
                continue;
            }
            if (Rune.IsControl(rune))
            {
                if (rune.Value is '\n' or '\r' or '\t')
                {
                    b.Append(' ');
                }
                continue;
            }
            b.Append(rune.ToString());
        }
        return b.ToString();
    }
}
