/*
 * Checks that LocalizedText keeps a text widget in step with the current language while the widget
 * is shown, and that it fills in tags. The component is added to a target, the target is shown in
 * a ShellScene, and the language is then switched through the static Localization class. Because
 * that class outlives a test, both the constructor and Dispose set it back to English.
 */
using BriskWrapper.Platform.UI;
using Modules.Localization;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

[Collection("Shell")]
public sealed class LocalizedTextTests : IDisposable
{
    private readonly ShellScene _scene = new();

    public LocalizedTextTests()
    {
        Localization.SetLanguage("en");
    }

    public void Dispose()
    {
        Localization.SetLanguage("en");
        Localization.fallbackLanguage = null;
        _scene.Dispose();
    }

    /// <summary>A text widget that counts how often its text is set.</summary>
    private sealed class CountingTarget : Widget, ITextTarget
    {
        private string _text = "";
        /// <summary>
        /// Counts each assignment, even of an equal text, so a handler that runs twice is noticed.
        /// </summary>
        public int writes;

        public string text
        {
            get => _text;
            set
            {
                writes++;
                _text = value;
            }
        }
    }

    [Fact]
    public void A_shown_text_follows_the_language_and_show_hide_show_leaves_one_handler()
    {
        var target = new CountingTarget();
        var localized = target.AddComponent(new LocalizedText("btn-retry"));
        _scene.Show(target);
        target.text.ShouldBe("Retry");
        // Each hide has to undo the subscription made by the show before it. If it did not, three
        // shows would leave three handlers and one language change would write three times.
        target.visible = false;
        target.visible = true;
        target.visible = false;
        target.visible = true;
        // Sampled after the last show, since showing may itself write the text.
        var writes = target.writes;

        Localization.SetLanguage("cs");
        target.text.ShouldBe("Zkusit znovu");
        localized.translatedText.ShouldBe("Zkusit znovu");
        (target.writes - writes).ShouldBe(1); // exactly one handler ran

        target.visible = false;
        Localization.SetLanguage("de");
        target.text.ShouldBe("Zkusit znovu"); // hidden: does not follow
        target.visible = true;
        // Showing catches up with the change missed while hidden. The next check makes sure the
        // German text differs from the Czech one, or this would prove nothing.
        target.text.ShouldBe(Localization.Translate("btn-retry"));
        target.text.ShouldNotBe("Zkusit znovu");

        target.Destroy(immediate: true);
        writes = target.writes;
        Localization.SetLanguage("en");
        target.writes.ShouldBe(writes); // a destroyed text has let go
    }

    [Fact]
    public void Authored_tag_pairs_apply_in_order_each_to_its_first_match()
    {
        // Supplies a key made up for this test through the fallback language, which Dispose clears
        // again.
        Localization.fallbackLanguage = new Language { code = "zz", translatedItems = { ["test-two-tags"] = "%s of %s" } };
        var label = new Label();
        // The first pair turns "%s of %s" into "3 of %s", the second then fills what is left.
        // Replacing each match at once would give "3 of 3".
        label.AddComponent(new LocalizedText("test-two-tags", [new TagTextPair("%s", "3"), new TagTextPair("%s", "10")]));
        _scene.Show(label);
        label.text.ShouldBe("3 of 10");
    }

    [Fact]
    public void An_empty_key_shows_the_missing_text_and_retargeting_translates_at_once()
    {
        var rich = new RichText();
        var localized = rich.AddComponent(new LocalizedText());
        _scene.Show(rich);
        rich.text.ShouldBe(Localization.Translate(""));
        // The widget is already shown, so the new key and pairs take effect within this call. The
        // replacements are markup, which RichText parses into a link.
        localized.TranslateTextField("vop", [("{link}", "<link=https://p.example><style=\"Link\">"), ("{/link}", "</style></link>")], []);
        rich.links.Count.ShouldBe(1);
        rich.links[0].id.ShouldBe("https://p.example");
        rich.plainText.ShouldNotContain("{link}");
        rich.plainText.ShouldContain("{link2}"); // only the pairs given are applied
    }
}
