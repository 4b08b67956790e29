/*
 * Checks which AdLogger calls write a line at each log level and which platform severity each line
 * carries. A test builds an AdsTestBed, calls the static logger, then compares what bed.log
 * captured. The bed has to come first, because its settings supply the level that gates the calls.
 */
using BriskWrapper.Platform;
using Modules.Ads;
using Shouldly;
using Xunit;
using AdsLogLevel = Modules.Ads.LogLevel;
using PlatformLevel = BriskWrapper.Platform.LogSeverity;

namespace BriskWrapper.Tests;

public sealed class AdLoggerTests
{
    private const string ErrorLine = "ERROR:  e";
    private const string WarningLine = "WARNING:  w";
    private const string LogLine = "LOG:  l";
    /// <summary>
    /// The forms with a source print its full type name between the brackets, so this text holds
    /// only while the test passes a StringBuilder.
    /// </summary>
    private const string ErrorFrom = "ERROR from ==>  [--System.Text.StringBuilder--]\nERROR message ==> e2";
    private const string WarningFrom = "Warning from ==>  [--System.Text.StringBuilder--]\nWarning message ==> w2";
    private const string LogFrom = "Log from ==>  [--System.Text.StringBuilder--]\nMessage ==> l2";

    /// <summary>
    /// Each level lets through its own lines and the more severe ones. The arrays follow call
    /// order, so Warn gives both plain lines before the two with a source.
    /// </summary>
    public static TheoryData<AdsLogLevel, string[]> Gates => new()
    {
        { AdsLogLevel.None, [] },
        { AdsLogLevel.Error, [ErrorLine, ErrorFrom] },
        { AdsLogLevel.Warn, [ErrorLine, WarningLine, ErrorFrom, WarningFrom] },
        { AdsLogLevel.Log, [ErrorLine, WarningLine, LogLine, ErrorFrom, WarningFrom, LogFrom] },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void Lines_pass_the_level_gate_with_their_prefix(AdsLogLevel level, string[] expected)
    {
        using var bed = new AdsTestBed(ads: s => s.logLevel = level);
        var source = new System.Text.StringBuilder();

        AdLogger.LogError("e");
        AdLogger.LogWarning("w");
        AdLogger.Log("l");
        AdLogger.LogError(source, "e2");
        AdLogger.LogWarning(source, "w2");
        AdLogger.Log(source, "l2");

        bed.log.Texts().ShouldBe(expected);
    }

    [Fact]
    public void Only_the_plain_error_goes_to_the_error_channel()
    {
        using var bed = new AdsTestBed();
        var source = new object();

        AdLogger.LogError("e");
        AdLogger.LogError(source, "e2");
        AdLogger.LogWarning("w");

        // Channel and text are compared together: the error with a source still starts with ERROR
        // but arrives as Information.
        bed.log.lines.ShouldBe([
            (PlatformLevel.Error, "ERROR:  e"),
            (PlatformLevel.Information, "ERROR from ==>  [--System.Object--]\nERROR message ==> e2"),
            (PlatformLevel.Information, "WARNING:  w"),
        ]);
    }
}
