using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapperCore;

/// <summary>
/// A text field of a native form: it names the keyboard it wants, and Tab (Shift+Tab) moves the
/// focus to the next (previous) field of the same screen, in the order the fields hang in the tree.
/// </summary>
public class FormField : TextInput
{
    public FormField(string placeholder = "", KeyboardType keyboardType = KeyboardType.Default)
        : base(placeholder, keyboardType == KeyboardType.Password)
    {
        this.keyboardType = keyboardType;
    }

    public KeyboardType keyboardType { get; }

    /// <summary>Moves the focus to the next field of the screen (or the previous one); true when there was one to take it.</summary>
    public bool FocusNext(bool backwards = false)
    {
        var fields = new List<FormField>();
        Collect(ScreenOf(this), fields);
        fields.RemoveAll(f => !f.activeInHierarchy || !f.isInteractable);
        var at = fields.IndexOf(this);
        if (fields.Count < 2 || at < 0 || root is not { } ui)
        {
            return false;
        }
        var next = fields[(at + (backwards ? fields.Count - 1 : 1)) % fields.Count];
        ui.Focus(next);
        next.Select(0, next.text.Length);
        return true;
    }

    protected override void OnKeyboard(IInputSource input)
    {
        if (input.keysPressed.Contains(KeyboardKey.Tab))
        {
            var shift = input.IsKeyDown(KeyboardKey.LeftShift) || input.IsKeyDown(KeyboardKey.RightShift);
            if (FocusNext(shift))
            {
                return;
            }
        }
        base.OnKeyboard(input);
    }

    private static Widget ScreenOf(Widget widget)
    {
        var top = widget;
        for (var w = widget; w is not null; w = w.parent)
        {
            if (w is Screen)
            {
                return w;
            }
            top = w;
        }
        return top;
    }

    private static void Collect(Widget widget, List<FormField> into)
    {
        if (widget is FormField field)
        {
            into.Add(field);
        }
        foreach (var child in widget.children)
        {
            Collect(child, into);
        }
    }
}
