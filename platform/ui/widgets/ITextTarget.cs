namespace BriskWrapper.Platform.UI;

/// <summary>A widget that shows a text which code may replace (labels, rich text).</summary>
public interface ITextTarget
{
    string text { get; set; }
}
