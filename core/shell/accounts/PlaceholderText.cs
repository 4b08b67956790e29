/*
 * Sets the owning field's placeholder when shown and on each language change, listening to the
 * static event only until hidden or destroyed.
 */
using BriskWrapper.Platform.UI;
using Modules.Localization;

namespace BriskWrapperCore;

/// <summary>Keeps a text field's placeholder at the translation of a key, through language changes.</summary>
public sealed class PlaceholderText(string key) : WidgetComponent
{
    /// <summary>
    /// Keeps a repeated OnShown from adding a second handler, and lets OnHidden and OnDestroyed
    /// both call Unsubscribe.
    /// </summary>
    private bool _subscribed;

    public string key { get; } = key;

    protected override void OnShown()
    {
        // Runs on every showing, since language changes while hidden go unheard.
        Refresh();
        if (!_subscribed)
        {
            Localization.languageChanged += Refresh;
            _subscribed = true;
        }
    }

    protected override void OnHidden() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    private void Refresh()
    {
        // On a widget that is no TextInput this does nothing.
        if (widget is TextInput field)
        {
            field.placeholder = Localization.Translate(key);
        }
    }

    private void Unsubscribe()
    {
        if (_subscribed)
        {
            Localization.languageChanged -= Refresh;
            _subscribed = false;
        }
    }
}
