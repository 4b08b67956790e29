/*
 * Checks the cookie conversions that need no running browser: header text to pairs and back, Unix
 * seconds to expiry text, and the browser's cookie JSON to the report or to parameters for setting
 * the cookie again. The JSON samples are written out by hand and go through CookiePoller, while
 * JsonCookie writes and reads the report.
 */
using System.Text.Json;
using BriskWrapper.Platform.WebView;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.WebView;

/// <summary>The Cookie header text and the report's cookie members.</summary>
public sealed class CookieFormatTests
{
    /// <summary>
    /// The pairs are joined with "|" so that one string shows their number, order and trimming.
    /// Only the first "=" divides name from value: "token=x=y==" gives the name token and the value
    /// "x=y==", and "c=" keeps an empty value.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("a=1", "a=1")]
    [InlineData("a=1; b=2", "a=1|b=2")]
    [InlineData("  a = 1 ;b=2;; ", "a=1|b=2")]
    [InlineData("token=x=y==; c=", "token=x=y==|c=")]
    [InlineData("lonely", "")] // no "=": no cookie
    [InlineData("=nameless; a=1", "a=1")] // an empty name: no cookie either
    [InlineData("a=Čeština", "a=Čeština")] // values are kept exactly
    public void HeaderTextIsReadIntoPairsInOrder(string? header, string expected) =>
        string.Join('|', CookieHeader.Parse(header).Select(p => p.Key + "=" + p.Value)).ShouldBe(expected);

    [Fact]
    public void PairsAreWrittenAsAHeaderText() =>
        CookieHeader.Format(CookieHeader.Parse("a=1;b=2; lonely")).ShouldBe("a=1; b=2");

    /// <summary>
    /// Fractions are cut off, not rounded: 1767225599.9 stays in the last second of 2025. A time
    /// beyond the range of DateTime, such as 1e20, becomes the last second of the year 9999.
    /// </summary>
    [Theory]
    [InlineData(0, "01/01/1970 00:00:00")]
    [InlineData(1767225599.9, "31/12/2025 23:59:59")]
    [InlineData(4102444800, "01/01/2100 00:00:00")]
    [InlineData(1e20, "31/12/9999 23:59:59")]
    public void ExpiryIsWrittenDayMonthYearInUtc(double unixSeconds, string expected) =>
        JsonCookie.FormatExpires(unixSeconds).ShouldBe(expected);

    [Fact]
    public void BrowserCookiesBecomeReportMembersAndSessionCookiesHaveNoExpiry()
    {
        using var cookies = JsonDocument.Parse("""
            [{"name":"sid","value":"v=1","domain":".game.localhost","path":"/api","expires":4102444800,"size":6,"httpOnly":true,"secure":false,"session":false},
             {"name":"tmp","value":"t","domain":"www.game.localhost","path":"/","expires":-1,"size":4,"httpOnly":false,"secure":false,"session":true}]
            """);
        var report = JsonCookie.ToJson(cookies.RootElement.EnumerateArray().Select(CookiePoller.ToJsonCookie));
        // The session cookie's -1 must not turn into a date: its Expires member is left out, and
        // reading the report back gives null for it.
        report.ShouldBe("""[{"Name":"sid","Value":"v=1","Path":"/api","Domain":".game.localhost","Expires":"01/01/2100 00:00:00","Secure":false,"HttpOnly":true},{"Name":"tmp","Value":"t","Path":"/","Domain":"www.game.localhost","Secure":false,"HttpOnly":false}]""");
        JsonCookie.FromJson(report).Select(c => c.Expires).ShouldBe(["01/01/2100 00:00:00", null]);
        // Text that is not JSON gives an empty list, not an exception.
        JsonCookie.FromJson("not json").ShouldBeEmpty();
    }

    [Fact]
    public void BrowserCookieIsGivenBackWithItsFlagsAndWithoutReadOnlyMembers()
    {
        using var cookie = JsonDocument.Parse("""
            {"name":"sid","value":"v","domain":".g.localhost","path":"/","expires":4102444800.5,"size":4,"httpOnly":true,"secure":true,
             "session":false,"sameSite":"Lax","priority":"Medium","sameParty":false,"sourceScheme":"NonSecure","sourcePort":8080}
            """);
        var param = CookiePoller.ToCookieParam(cookie.RootElement);
        // size, session and sameParty are in the browser's cookie but must not be sent back.
        // Member order does not matter here.
        param.Select(p => p.Key).ShouldBe(["name", "value", "domain", "path", "sameSite", "priority", "sourceScheme", "secure", "httpOnly", "sourcePort", "expires"], ignoreOrder: true);
        // Unlike the report's text, the expiry given back to the browser keeps its half second.
        param["expires"]!.GetValue<double>().ShouldBe(4102444800.5);
        param["httpOnly"]!.GetValue<bool>().ShouldBe(true);
    }
}
