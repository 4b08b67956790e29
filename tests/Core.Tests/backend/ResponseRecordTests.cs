/*
 * Deserializes small JSON texts into the response records and checks their defaults and the
 * properties derived from the raw values. Read is the common path for the tests, and the last one
 * goes on to turn a login answer into account data.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Backend;

/// <summary>The records read from the site's JSON, as the shared client reads them.</summary>
public class ResponseRecordTests
{
    /// <summary>
    /// Uses the source-generated type information of BackendJson, so a record type that is not
    /// registered there fails here too.
    /// </summary>
    private static T Read<T>(string json) =>
        JsonSerializer.Deserialize(json, (JsonTypeInfo<T>)ServerApi.BackendJson.Default.GetTypeInfo(typeof(T))!)!;

    [Fact]
    public void Missing_init_members_take_their_defaults()
    {
        // The unknown member must be ignored, and the absent ones show their defaults: false and
        // 0, but true for the two iOS flags.
        var init = Read<GameInit>("{\"datetime_vop\":1735689600,\"unknown\":[1]}");

        init.datetime_vop.ShouldBe(1735689600);
        init.result.ShouldBeFalse();
        init.datetime.ShouldBe(0);
        init.ios14.ShouldBeTrue();
        init.ios145.ShouldBeTrue();
    }

    /// <summary>
    /// An explicit null and a missing error give the same text, whatever the result is.
    /// </summary>
    [Theory]
    [InlineData("{\"result\":false,\"error\":7}", false, "error 7")]
    [InlineData("{\"result\":false,\"error\":null}", false, "NULL error")]
    [InlineData("{\"result\":true}", true, "NULL error")]
    public void Error_code_names_the_number_or_its_absence(string json, bool result, string errorCode)
    {
        var response = Read<BriskWrapperCore.Response>(json);

        response.result.ShouldBe(result);
        response.errorCode.ShouldBe(errorCode);
    }

    /// <summary>
    /// The 2 is there to rule out a "not zero" test: just 1 switches a setting on.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Only_one_means_on(int value, bool on)
    {
        Read<LoginResponse>($"{{\"audio\":{value},\"allowPersonalization\":{value}}}").soundOn.ShouldBe(on);
        Read<LoginResponse>($"{{\"allowPersonalization\":{value}}}").personalizationAllowed.ShouldBe(on);
        Read<GDPRResponse>($"{{\"allow\":{value}}}").allowPersonalization.ShouldBe(on);
    }

    [Fact]
    public void A_login_answer_becomes_an_account_record_without_its_unstored_members()
    {
        // The group id is larger than an int can hold, so it must stay a long all the way.
        // background and allowPersonalization have no counterpart in the account data.
        var answer = Read<LoginResponse>("""
            {"result":true,"avatar":"a.png","background":"bg","audio":1,"country":"CZ","email":"e@x.cz","fb_name":"F",
             "id_group":9000000000,"id_user":77,"lang":"cs","level":3,"name":"N","allowPersonalization":1}
            """);

        // The answer carries no music, notification or uuid, so the caller supplies them.
        var data = answer.ConvertToAccountData(music: false, notification: true, uuid: "u-1");

        (data.avatar, data.audio, data.country, data.email, data.fb_name).ShouldBe(("a.png", true, "CZ", "e@x.cz", "F"));
        (data.id_group, data.id_user, data.lang, data.level, data.name).ShouldBe((9000000000L, 77L, "cs", 3L, "N"));
        (data.music, data.notification, data.uuid).ShouldBe((false, true, "u-1"));
    }
}
