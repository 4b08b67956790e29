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
        new Response("""{"data":{"f":{"n":5,"other":6}}}""").Process<int>("f").ShouldBe(5);
        new Response("""{"data":{"f":{"s":"text"}}}""").Process<string>("f").ShouldBe("text");
        new Response("""{"data":{"f":{"s":12}}}""").Process<string>("f").ShouldBe("12");
        new Response("""{"data":{"f":{"items":[1,2,3]}}}""").Process<List<int>>("f").ShouldBe([1, 2, 3]);
        new Response("""{"data":{"f":{"s":null}}}""").Process<string>("f").ShouldBeNull();
        new Response("""{"data":{"f":{"score":{"home":2,"away":1}}}}""").Process<Score>("f")!.home.ShouldBe(2);
    }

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

        log.Contains("Could not found field ->g<- in json: {\"f\":{\"result\":true}}", LogLevel.Error).ShouldBeTrue();
        log.Texts(LogLevel.Error).Count().ShouldBe(2);
    }

    [Fact]
    public void JsonFailureOfAnArrayConversionLogsAndYieldsTheDefault()
    {
        using var log = new LogCapture();

        new Response("""{"data":{"f":{"items":["a"]}}}""").Process<List<int>>("f").ShouldBeNull();

        log.Texts(LogLevel.Error).ShouldNotBeEmpty();
    }

    public static TheoryData<string, Type> badValues => new()
    {
        { """{"data":{"f":5}}""", typeof(InvalidOperationException) },
        { """{"data":{"f":{}}}""", typeof(InvalidOperationException) },
        { """{"data":{"f":[{"r":1}]}}""", typeof(InvalidOperationException) },
        { """{"data":{"f":{"r":"abc"}}}""", typeof(InvalidCastException) },
        { """{"data":{"f":{"r":{"x":1}}}}""", typeof(InvalidCastException) },
        { """{"data":{"f":{"r":null}}}""", typeof(InvalidCastException) },
    };

    [Theory]
    [MemberData(nameof(badValues))]
    public void ValueThatDoesNotFitFails(string json, Type failure)
    {
        Should.Throw(() => new Response(json).Process<int>("f"), failure);
    }

    [Theory]
    [InlineData("""{"data":null,"errors":[{"message":"x"}]}""", "Data: , errors: {\n  \"message\": \"x\"\n}\n")]
    [InlineData("""{"data":{"f":{"r":1}},"errors":[{"message":"x"}]}""", "Data: {\"f\":{\"r\":1}}, errors: {\n  \"message\": \"x\"\n}\n")]
    [InlineData("""{}""", "Data: , errors: ")]
    public void AnswerWithErrorsOrWithoutDataFails(string json, string detail)
    {
        var failure = Should.Throw<GraphQLException>(() => new Response(json).Process<int>("f"));

        failure.Message.ShouldBe("Processing response failed! " + detail);
    }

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
        var response = new Response("""
            {"errors":[{"message":"bad","trace":[{"file":"a.php","line":3},{"call":"x()"}],
              "extensions":{"category":"graphql"},"locations":[{"line":1}]}]}
            """);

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
