/*
 * Pins down how RequestParameters writes its pairs as a query string and as a JSON body, and how
 * VideoEndHash builds its hash. No server or session is involved: each test builds its input,
 * calls one conversion and compares the exact text.
 */
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Backend;

public class RequestParametersTests
{
    /// <summary>
    /// Separators, spaces and # are escaped, non-ASCII letters go out as their UTF-8 bytes (ř as
    /// %C5%99), and a hyphen stays as it is.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a&b=c", "a%26b%3Dc")]
    [InlineData("Linux 6.8.0 #49-Ubuntu SMP", "Linux%206.8.0%20%2349-Ubuntu%20SMP")]
    [InlineData("Dvořáková", "Dvo%C5%99%C3%A1kov%C3%A1")]
    [InlineData("01234567-89ab-3def-8123-456789abcdef", "01234567-89ab-3def-8123-456789abcdef")]
    public void Query_values_are_percent_encoded(string value, string written)
    {
        new RequestParameters().Add("v", value).ToQuery().ShouldBe("?v=" + written);
    }

    [Fact]
    public void Pairs_keep_their_order_and_integers_are_decimal()
    {
        // The names are deliberately out of alphabetical order, so a sorted collection inside
        // would fail.
        var query = new RequestParameters().Add("b", "x").Add("a", 42L).Add("isVelto", 1).Add("neg", -7L).ToQuery();

        query.ShouldBe("?b=x&a=42&isVelto=1&neg=-7");
    }

    [Fact]
    public void A_null_value_warns_and_is_written_as_its_name_and_equals_sign()
    {
        using var log = new LogCapture();

        var query = ServerApi.CreateGetQueryFromDictionary(new RequestParameters().Add("uuid", "u").Add("appsFlyerId", (string?)null).Add("id_group", 3L));

        // The null pair keeps its place and its equals sign, so the names still arrive in full.
        // JSON bodies write null instead.
        query.ShouldBe("?uuid=u&appsFlyerId=&id_group=3");
        log.Texts(LogSeverity.Warning).ShouldContain("Parameter for GET query is null: appsFlyerId");
    }

    [Fact]
    public void No_parameters_give_a_lone_question_mark()
    {
        new RequestParameters().ToQuery().ShouldBe("?");
    }

    [Fact]
    public void The_json_body_keeps_the_order_and_writes_null_as_null()
    {
        var body = new RequestParameters().Add("z", "a").Add("id", 5L).Add("none", (string?)null).ToJsonBody();

        System.Text.Json.JsonSerializer.Serialize(body, Modules.GraphQL.JsonHttpClient.jsonOptions)
            .ShouldBe("{\"z\":\"a\",\"id\":5,\"none\":null}");
    }

    [Theory]
    [InlineData("Kq7Rm2Xw9TbL", "T", 42, "4698980aa641e257cef39e5fcbd07d72426cbce8")]
    [InlineData("Kq7Rm2XwTbL9", "", 0, "77198b7a798dd525ef54c15ef01a4a5de6cff80e")]
    public void Video_end_hash_is_sha1_of_salt_token_and_user_in_lower_case_hex(string salt, string token, long user, string hash)
    {
        // SHA-1 gives 20 bytes, hence 40 hex digits. The second row covers an empty token and user
        // 0.
        var computed = VideoEndHash.Compute(salt, token, user);

        computed.Length.ShouldBe(40);
        computed.ShouldBe(hash);
    }

    [Fact]
    public void The_shipped_salt_is_the_demo_sites()
    {
        var salt = ServerApiSettings.instance!.videoEndSalt;

        // The site recomputes the hash with its own salt, so the two settings must change
        // together.
        salt.ShouldBe(BriskWrapper.Site.DemoSiteOptions.LoadDefaults().videoEndSalt);
        salt.Length.ShouldBe(12);
        salt.ShouldAllBe(c => char.IsAsciiLetterOrDigit(c));
    }
}
