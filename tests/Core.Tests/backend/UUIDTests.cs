/*
 * Pins how a device identifier becomes a version 3 style UUID. FromIdentifier brings the text to
 * 32 characters and formats it, and falls back to a digest when formatting fails, while
 * Md5ToNameUuid is strict and throws.
 */
using System.Text.RegularExpressions;
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Backend;

public class UUIDTests
{
    /// <summary>
    /// Character 12 becomes "3", and character 16 keeps its low two bits with the high bit set: 0
    /// gives 8, 7 gives b, a stays a, f gives b. In the first row "cdef" therefore turns into
    /// "3def" and "0123" into "8123".
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", "01234567-89ab-3def-8123-456789abcdef")]
    [InlineData("0123456789abcdef1123456789abcdef", "01234567-89ab-3def-9123-456789abcdef")]
    [InlineData("0123456789abcdefa123456789abcdef", "01234567-89ab-3def-a123-456789abcdef")]
    [InlineData("0123456789abcdeff123456789abcdef", "01234567-89ab-3def-b123-456789abcdef")]
    [InlineData("ffffffffffffffff7fffffffffffffff", "ffffffff-ffff-3fff-bfff-ffffffffffff")]
    [InlineData("0123456789abcde0123456789abcdef", "00123456-789a-3cde-8123-456789abcdef")] // 31: one leading "0"
    [InlineData("0123456789abcdef0123456789abcdefEXTRA", "01234567-89ab-3def-8123-456789abcdef")] // cut to 32
    [InlineData("0123456789ABCDEF0123456789ABCDEF", "01234567-89AB-3DEF-8123-456789ABCDEF")] // only character 16 is checked
    public void Device_identifiers_become_name_uuids(string identifier, string uuid)
    {
        UUID.FromIdentifier(identifier).ShouldBe(uuid);
    }

    /// <summary>
    /// Called directly, the formatter does not pad: 31 characters are refused here, though
    /// FromIdentifier accepts them.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcde", "Invalid md5 length")]
    [InlineData("0123456789abcdefA123456789abcdef", "Invalid md5 character: 'A'")]
    [InlineData("0123456789abcdefg123456789abcdef", "Invalid md5 character: 'g'")]
    public void Formatting_refuses_what_is_not_a_md5_text(string md5, string message)
    {
        Should.Throw<FormatException>(() => UUID.Md5ToNameUuid(md5)).Message.ShouldBe(message);
    }

    [Fact]
    public void An_identifier_that_cannot_be_formatted_falls_back_to_its_digest()
    {
        using var log = new LogCapture();

        var uuid = UUID.FromIdentifier("0123456789abcdefZ123456789abcdef");

        uuid.ShouldMatch("^[0-9a-f]{8}-[0-9a-f]{4}-3[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$");
        // The fallback must be repeatable, or a device would change its identity between calls.
        UUID.FromIdentifier("0123456789abcdefZ123456789abcdef").ShouldBe(uuid);
        log.Contains("Invalid md5 character: 'Z'", LogSeverity.Error).ShouldBeTrue();
    }

    [Fact]
    public void The_device_uuid_is_stable_and_well_formed()
    {
        var uuid = UUID.uuid;

        Regex.IsMatch(uuid, "^[0-9a-f]{8}-[0-9a-f]{4}-3[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$").ShouldBeTrue();
        UUID.uuid.ShouldBe(uuid);
    }
}
