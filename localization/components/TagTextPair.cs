namespace Modules.Localization;

/// <summary>An authored (tag, text) pair: the tag is a regular expression, the text its replacement.</summary>
public sealed class TagTextPair
{
    public string tag = "";
    public string text = "";

    public TagTextPair()
    {
    }

    public TagTextPair(string tag, string text)
    {
        this.tag = tag;
        this.text = text;
    }
}
