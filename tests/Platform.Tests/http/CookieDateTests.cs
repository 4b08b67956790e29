using BriskWrapper.Platform.Http;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Http;

public class CookieDateTests
{
    [Theory]
    [InlineData("Sun, 06 Nov 1994 08:49:37 GMT", "1994-11-06T08:49:37")] // RFC 1123
    [InlineData("Sunday, 06-Nov-94 08:49:37 GMT", "1994-11-06T08:49:37")] // RFC 850, two-digit year
    [InlineData("Sun Nov  6 08:49:37 1994", "1994-11-06T08:49:37")] // asctime
    [InlineData("Thu, 01-Jan-1970 00:00:01 GMT", "1970-01-01T00:00:01")]
    [InlineData("Wed, 21 Oct 15 07:28:00 GMT", "2015-10-21T07:28:00")] // 00-69 is 20xx
    [InlineData("Wed, 21 Oct 69 07:28:00 GMT", "2069-10-21T07:28:00")]
    [InlineData("Wed, 21 Oct 70 07:28:00 GMT", "1970-10-21T07:28:00")] // 70-99 is 19xx
    [InlineData("21 October 2015 7:8:9", "2015-10-21T07:08:09")] // one-digit time fields, full month name
    [InlineData("2015 oct 21 07:28:00", "2015-10-21T07:28:00")] // any order, any case
    [InlineData("Tue, 29 Feb 2028 23:59:59 GMT", "2028-02-29T23:59:59")] // leap day
    [InlineData("Fri, 31 Dec 9999 23:59:59 GMT", "9999-12-31T23:59:59")]
    [InlineData("Thu, 01 Jan 2030 00:00:00 GMT+0100", "2030-01-01T00:00:00")] // trailing zone text is ignored
    public void Reads_the_date_forms_sites_send(string text, string expected)
    {
        var date = CookieDate.Parse(text);
        date.ShouldNotBeNull();
        date.Value.ShouldBe(DateTime.SpecifyKind(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc));
        date.Value.Kind.ShouldBe(DateTimeKind.Utc);
    }

    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("Sun, 06 Nov 1994")] // no time
    [InlineData("06 Nov 1994 24:00:00")] // hour out of range
    [InlineData("06 Nov 1994 08:60:00")] // minute out of range
    [InlineData("32 Nov 1994 08:49:37")] // day out of range
    [InlineData("31 Nov 1994 08:49:37")] // no such day in November
    [InlineData("29 Feb 2027 08:49:37")] // not a leap year
    [InlineData("06 Nov 1600 08:49:37")] // before 1601
    [InlineData("06 Nov 19945 08:49:37")] // five-digit year is no year
    [InlineData("06 Xyz 1994 08:49:37")] // no month
    public void Refuses_texts_without_a_valid_date(string text)
    {
        CookieDate.Parse(text).ShouldBeNull();
    }
}
