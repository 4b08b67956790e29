/*
 * Plays a rewarded ad on a scene whose configuration has lost its rewarded units. The site's token
 * is still fetched, but no show call and no loading bar follow.
 */
using BriskWrapper.Platform;
using BriskWrapper.Tests.Features;
using Modules.Ads;
using Shouldly;
using Xunit;
using LogSeverity = BriskWrapper.Platform.LogSeverity;

namespace BriskWrapper.Tests.Ads;

[Collection(InGameFeatures.Name)]
public sealed class RewardedWithoutUnitsTests : IDisposable
{
    private readonly AdsScene _scene = new(ads: s => s.adUnits.RemoveAll(u => u!.adType == AdType.Rewarded));

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void With_no_rewarded_unit_the_road_stops_after_the_token()
    {
        _scene.Start();
        _scene.ScriptSite(token: "tok-orphan");

        _scene.OnMain(() => _scene.manager.PlayRewardedAd("A"));
        // The error line marks the end of the road, so the absence checks below cannot pass merely
        // by running too early.
        _scene.Until(() => _scene.log.Contains("Could not find rewarded variant: A", LogSeverity.Error));

        _scene.manager.token.ShouldNotBeNull().token.ShouldBe("tok-orphan");
        _scene.module.events.ShouldNotContain(e => e.StartsWith("show", StringComparison.Ordinal));
        _scene.loadingBars.ShouldBeEmpty();
    }
}
