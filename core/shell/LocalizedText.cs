using BriskWrapper.Platform.UI;

namespace Modules.Localization;

/// <summary>
/// Shows the translation of a key on the text widget it is attached to (a label or a rich
/// text), and follows every language change while the widget is shown; a hidden one catches up
/// when it is shown again.
/// </summary>
public sealed class LocalizedText : WidgetComponent
{
    private readonly Action _onLanguageChanged;
    private bool _subscribed;

    public LocalizedText(string key = "", IEnumerable<TagTextPair>? tagTextPairs = null)
    {
        this.key = new LocalizedString(key);
        if (tagTextPairs is not null)
        {
            this.tagTextPairs.AddRange(tagTextPairs);
        }
        _onLanguageChanged = TranslateTextField;
    }

    public LocalizedString key;

    /// <summary>Authored (tag, text) pairs, copied into <see cref="tagPairs"/> when the component is attached.</summary>
    public List<TagTextPair> tagTextPairs = new();

    /// <summary>The text widget of the same object, found when attached.</summary>
    public ITextTarget? textField { get; private set; }

    public List<(string pattern, string value)> tagPairs = new();

    public List<(string marker, string url)> linkPairs = new();

    /// <summary>The last translation shown.</summary>
    public string translatedText { get; private set; } = "";

    public void TranslateTextField()
    {
        translatedText = Localization.Translate(key.value ?? "", tagPairs, linkPairs);
        if (textField is not null)
        {
            textField.text = translatedText;
        }
    }

    public void TranslateTextField(LocalizedString newKey, List<(string pattern, string value)> newTagPairs, List<(string marker, string url)> newLinkPairs)
    {
        key = newKey;
        tagPairs = newTagPairs ?? new();
        linkPairs = newLinkPairs ?? new();
        TranslateTextField();
    }

    protected override void OnAttached()
    {
        textField = widget as ITextTarget;
        foreach (var pair in tagTextPairs)
        {
            tagPairs.Add((pair.tag, pair.text));
        }
    }

    protected override void OnShown()
    {
        TranslateTextField();
        if (!_subscribed)
        {
            Localization.languageChanged += _onLanguageChanged;
            _subscribed = true;
        }
    }

    protected override void OnHidden() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed)
        {
            Localization.languageChanged -= _onLanguageChanged;
            _subscribed = false;
        }
    }
}
