/*
 * Tabulates how AudioPlayer.Play treats a channel, one row per case: set up a channel, call Play
 * once, compare the result. In these rows a playing or paused channel keeps its clip unless
 * forceClip comes with another clip, while an idle or stopped one takes the clip asked for. A
 * paused channel that keeps its clip resumes where it was.
 */
using BriskWrapper.Platform.UI;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class ClipRuleTests
{
    /// <summary>
    /// Static, so that the set-up, the request and Name all work with the same two objects.
    /// </summary>
    private static readonly AudioClip _a = AudioClip.FromResource("audio/main-theme.ogg");
    private static readonly AudioClip _b = AudioClip.FromResource("audio/loading-theme.ogg");

    // Channel before: "idle" (no clip), "playsA", "pausedA", "stoppedA". Clip asked for: "A", "B" or "-".
    // Expected: the channel's clip, whether it plays, and whether playback began anew (from 0).
    [Theory]
    [InlineData("idle", "A", false, false, false, "A", true, true)]
    [InlineData("playsA", "A", false, false, false, "A", true, false)]
    [InlineData("playsA", "B", false, false, false, "A", true, false)]
    [InlineData("playsA", "B", false, true, false, "B", true, true)]
    [InlineData("playsA", "A", false, true, false, "A", true, false)]
    [InlineData("playsA", "B", true, false, false, "A", true, false)]
    [InlineData("playsA", "A", true, false, false, "A", true, true)]
    [InlineData("playsA", "A", true, true, false, "A", true, true)]
    [InlineData("pausedA", "A", false, false, false, "A", true, false)]
    [InlineData("pausedA", "B", false, true, false, "B", true, true)]
    [InlineData("pausedA", "A", true, true, false, "A", true, true)]
    [InlineData("stoppedA", "B", false, false, false, "B", true, true)]
    [InlineData("playsA", "-", true, true, false, "A", true, false)]
    [InlineData("playsA", "-", true, true, true, "A", true, true)]
    [InlineData("playsA", "-", true, false, true, "A", true, false)]
    [InlineData("stoppedA", "-", false, false, true, "A", true, true)]
    [InlineData("stoppedA", "-", false, false, false, "A", false, false)]
    [InlineData("idle", "-", false, false, true, "-", false, false)]
    public void The_clip_rule(string before, string asked, bool forceRestart, bool forceClip, bool playIfNull,
        string clipAfter, bool playing, bool fromStart)
    {
        var channel = new AudioChannel("music");
        if (before != "idle")
        {
            channel.clip = _a;
            channel.Play();
            // Moves the position off zero; otherwise a channel left alone would look the same as
            // one restarted.
            channel.Update(2); // two seconds in
            if (before == "pausedA")
            {
                channel.Pause();
            }
            else if (before == "stoppedA")
            {
                channel.Stop();
            }
        }
        // Taken after the set-up, which has already started the clip once, so only a further start
        // counts as playback begun anew.
        var starts = channel.starts;
        var time = channel.time;

        // A null clip never replaces the channel's own in these rows. With playIfNull a stopped A
        // starts again, but a playing A restarts only if forceRestart and forceClip are both set;
        // with forceRestart alone it plays on.
        AudioPlayer.Play(channel, asked switch { "A" => _a, "B" => _b, _ => null }, forceRestart, forceClip, playIfNull);

        Name(channel.clip).ShouldBe(clipAfter);
        channel.isPlaying.ShouldBe(playing);
        (channel.starts > starts).ShouldBe(fromStart);
        if (playing && !fromStart)
        {
            channel.time.ShouldBe(time); // left alone or resumed where it was
        }
    }

    private static string Name(AudioClip? clip) => clip == _a ? "A" : clip == _b ? "B" : "-";
}
