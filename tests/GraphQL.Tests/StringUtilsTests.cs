/*
 * Checks the escaping of JSON string content and its reversal, which are not exact inverses:
 * escaping passes over the text once, while unescaping applies its replacements in sequence to the
 * result so far.
 */
using Modules.GraphQL;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class StringUtilsTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\"b", "a\\\"b")]
    [InlineData("a/b\\c", "a\\/b\\\\c")]
    [InlineData("\b\f\n\r\t", "\\b\\f\\n\\r\\t")]
    [InlineData("\\n", "\\\\n")]
    [InlineData("\u0001", "\\u0001")]
    [InlineData("", "")]
    public void EscapesEveryCharacterOfTheTableInOnePass(string text, string escaped)
    {
        StringUtils.EscapeString(text).ShouldBe(escaped);
    }

    [Theory]
    [InlineData("a\\\"b\\/c", "a\"b/c")]
    [InlineData("\\b\\f\\n\\r\\t", "\b\f\n\r\t")]
    [InlineData("x\\\\y", "x\\y")]
    // The replacements run one after the other, so the backslash left by "\\\\" can start a later escape.
    [InlineData("\\\\n", "\n")]
    public void UnescapesWithEightReplacementsInTableOrder(string text, string unescaped)
    {
        StringUtils.UnescapeString(text).ShouldBe(unescaped);
    }

    [Fact]
    public void UnescapeUndoesEscapeForTextWithoutBackslashes()
    {
        // The text holds no backslash because one followed by n would not survive: it escapes to
        // two backslashes and n, which unescape to a line feed.
        const string text = "quote \" slash / bs \b ff \f lf \n cr \r tab \t";
        StringUtils.UnescapeString(StringUtils.EscapeString(text)).ShouldBe(text);
    }
}
