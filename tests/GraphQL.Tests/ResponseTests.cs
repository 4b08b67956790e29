/*
 * Checks how Response turns the text of a GraphQL answer into a value: the constructor parses the
 * text, then Process looks up a field of data and converts the first member under it. The tests
 * pin down three outcomes: a converted value, the type's default with errors in the log, and an
 * exception with an exact message. Each test builds its own Response from literals, so no order
 * between them matters.
 */
using System.Text.Json;
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Modules.GraphQL;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class ResponseTests
{
    [Fact]
    public void ReadsTheValueUnderTheFieldsFirstMember()
    {
        new Response("""{"data":{"pushNotificationTracking":{"result":true}}}""")
            .Process<bool>("pushNotificationTracking").ShouldBeTrue();
        // The first member decides: n gives 5 and the later member is ignored.
        new Response("""{"data":{"f":{"n":5,"other":6}}}""").Process<int>("f").ShouldBe(5);
        new Response("""{"data":{"f":{"s":"text"}}}""").Process<string>("f").ShouldBe("text");
        // A string target also takes a number and yields its JSON text.
        new Response("""{"data":{"f":{"s":12}}}""").Process<string>("f").ShouldBe("12");
        new Response("""{"data":{"f":{"items":[1,2,3]}}}""").Process<List<int>>("f").ShouldBe([1, 2, 3]);
        new Response("""{"data":{"f":{"s":null}}}""").Process<string>("f").ShouldBeNull();
        // The first-member step is taken once, so the whole object under score is converted, not
        // its home member.
        new Response("""{"data":{"f":{"score":{"home":2,"away":1}}}}""").Process("f", TestJson.Default.ResponseScore)!.home.ShouldBe(2);
    }

    /// <summary>
    /// The members are fields, which System.Text.Json skips unless told to include them, so the
    /// metadata in TestJson has to allow fields.
    /// </summary>
    public sealed class Score
    {
        public int home;
        public int away;
    }

    [Fact]
    public void MissingFieldLogsAndYieldsTheDefault()
    {
        using var log = new LogCapture();

        new Response("""{"data":{"f":{"result":true}}}""").Process<bool>("g").ShouldBeFalse();

        // The message quotes the data object, not the whole answer.
        log.Contains("Could not found field ->g<- in json: {\"f\":{\"result\":true}}", LogSeverity.Error).ShouldBeTrue();
        // One missing field produces two error entries, the one checked above and another.
        log.Texts(LogSeverity.Error).Count().ShouldBe(2);
    }

    [Fact]
    public void JsonFailureOfAnArrayConversionLogsAndYieldsTheDefault()
    {
        using var log = new LogCapture();

        // A list whose element does not fit yields null and a log entry, whereas a scalar that
        // does not fit throws.
        new Response("""{"data":{"f":{"items":["a"]}}}""").Process<List<int>>("f").ShouldBeNull();

        log.Texts(LogSeverity.Error).ShouldNotBeEmpty();
    }

    /// <summary>
    /// Each row is read as int, and the message ends with the raw JSON of the part that failed. An
    /// array under the field counts as having no first child even when it holds an element. 2.5 is
    /// refused rather than rounded, and 3000000000 is above int's maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, string> badValues => new()
    {
        // Answers without a first child under the field.
        { """{"data":{"f":5}}""", "The field f has no first child: 5" },
        { """{"data":{"f":{}}}""", "The field f has no first child: {}" },
        { """{"data":{"f":[{"r":1}]}}""", "The field f has no first child: [{\"r\":1}]" },
        // Values that do not fit an int.
        { """{"data":{"f":{"r":"abc"}}}""", "The value of f.r cannot be read as Int32: \"abc\"" },
        { """{"data":{"f":{"r":"t3"}}}""", "The value of f.r cannot be read as Int32: \"t3\"" },
        { """{"data":{"f":{"r":{"x":1}}}}""", "The value of f.r cannot be read as Int32: {\"x\":1}" },
        { """{"data":{"f":{"r":null}}}""", "The value of f.r cannot be read as Int32: null" },
        { """{"data":{"f":{"r":2.5}}}""", "The value of f.r cannot be read as Int32: 2.5" },
        { """{"data":{"f":{"r":3000000000}}}""", "The value of f.r cannot be read as Int32: 3000000000" },
    };

    [Theory]
    [MemberData(nameof(badValues))]
    public void ValueThatDoesNotFitFailsWithThePathAndTheJson(string json, string message)
    {
        Should.Throw<GraphQLException>(() => new Response(json).Process<int>("f")).Message.ShouldBe(message);
    }

    [Fact]
    public void ValueThatDoesNotFitOtherTypesFailsTheSameWay()
    {
        Should.Throw<GraphQLException>(() => new Response("""{"data":{"f":{"r":5}}}""").Process("f", TestJson.Default.ResponseScore))
            .Message.ShouldBe("The value of f.r cannot be read as Score: 5");
        // The value is beyond long's range of about 9.2e18, and the message keeps the number as it
        // was written.
        Should.Throw<GraphQLException>(() => new Response("""{"data":{"f":{"r":1e30}}}""").Process<long>("f"))
            .Message.ShouldBe("The value of f.r cannot be read as Int64: 1e30");
        Should.Throw<GraphQLException>(() => new Response("""{"data":{"f":{"r":"x"}}}""").Process<bool>("f"))
            .Message.ShouldBe("The value of f.r cannot be read as Boolean: \"x\"");
        // A nullable target makes null a legal value, where a plain int fails.
        new Response("""{"data":{"f":{"r":null}}}""").Process<int?>("f").ShouldBeNull();
    }

    [Fact]
    public void LeadingByteOrderMarkIsSkipped()
    {
        new Response("\uFEFF" + """{"data":{"f":{"result":true}}}""").Process<bool>("f").ShouldBeTrue();
        // Just one mark is skipped; the second stays in the text and is not valid JSON.
        Should.Throw<JsonException>(() => new Response("\uFEFF\uFEFF{}"));
    }

    /// <summary>
    /// Errors make Process fail even when data holds the requested field, as in the second row.
    /// Null or absent data is written as nothing, and each error is indented and ends with a
    /// newline.
    /// </summary>
    [Theory]
    [InlineData("""{"data":null,"errors":[{"message":"x"}]}""", "Data: , errors: {\n  \"message\": \"x\"\n}\n")]
    [InlineData("""{"data":{"f":{"r":1}},"errors":[{"message":"x"}]}""", "Data: {\"f\":{\"r\":1}}, errors: {\n  \"message\": \"x\"\n}\n")]
    [InlineData("""{}""", "Data: , errors: ")]
    public void AnswerWithErrorsOrWithoutDataFails(string json, string detail)
    {
        var failure = Should.Throw<GraphQLException>(() => new Response(json).Process<int>("f"));

        failure.Message.ShouldBe("Processing response failed! " + detail);
    }

    /// <summary>
    /// In turn: no JSON at all, a root that is not an object, data that is not an object, and
    /// errors that is not an array.
    /// </summary>
    [Theory]
    [InlineData("<html>")]
    [InlineData("[1]")]
    [InlineData("""{"data":5}""")]
    [InlineData("""{"errors":{"message":"x"}}""")]
    public void TextThatIsNotAnAnswerFailsWithTheJson(string json)
    {
        var failure = Should.Throw<JsonException>(() => new Response(json));

        failure.Message.ShouldBe("Could not create Response from json " + json);
        failure.InnerException.ShouldNotBeNull();
    }

    [Fact]
    public void ErrorIsWrittenAsIndentedJsonWithoutAbsentMembers()
    {
        // The input carries locations, but the expected output does not, and each trace entry
        // shows just the members it was given.
        var response = new Response("""
            {"errors":[{"message":"bad","trace":[{"file":"a.php","line":3},{"call":"x()"}],
              "extensions":{"category":"graphql"},"locations":[{"line":1}]}]}
            """);

        // A raw string literal takes its line endings from the source file, so they are normalised
        // to match the newlines that ToString writes.
        response.errors![0].ToString().ShouldBe("""
            {
              "message": "bad",
              "trace": [
                {
                  "file": "a.php",
                  "line": 3
                },
                {
                  "call": "x()"
                }
              ],
              "extensions": {
                "category": "graphql"
              }
            }
            """.ReplaceLineEndings("\n"));
    }
}
