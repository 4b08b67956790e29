using BriskWrapper.Platform.UI;
using Modules.Localization;

namespace BriskWrapperCore;

/// <summary>The word "Level" in the current language followed by the number, laid out on one line.</summary>
public sealed class LevelTag : Widget
{
    public LevelTag()
    {
        caption = new Label("", Theme.caption) { color = Theme.textMuted, name = "LevelCaption" };
        caption.AddComponent(new LocalizedText("accounts-level"));
        number = new Label("", Theme.caption, bold: true) { color = Theme.accent, name = "levelText" };
        Add(caption);
        Add(number);
    }

    public Label caption { get; }

    /// <summary>The label with the level number.</summary>
    public Label number { get; }

    protected override void OnLayout()
    {
        // The caption's width changes with the language; the number follows it.
        var width = MathF.Ceiling(caption.face.Measure(caption.text));
        caption.Stretch(0, 0, 0, 0);
        caption.anchorMax = caption.anchorMax with { X = 0 };
        caption.offsetMax = caption.offsetMax with { X = width };
        number.Stretch(width + 6, 0, 0, 0);
    }
}
