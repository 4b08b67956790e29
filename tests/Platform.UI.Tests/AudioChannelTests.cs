/*
 * Tests the playback state of AudioChannel and the lengths of the shipped clips. Time moves only
 * when a test calls Update with a number of seconds, so positions and endings are exact and no
 * test waits for real playback. A channel has one main clip, driven by Play, Pause and Stop, and a
 * separate set of one-shots that overlap it.
 */
using BriskWrapper.Platform.UI;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class AudioChannelTests
{
    /// <summary>
    /// Looked up again on each access; repeated lookups give the same instance within a run, as the
    /// first test checks.
    /// </summary>
    private static AudioClip main => AudioClip.FromResource("audio/main-theme.ogg");

    private static AudioClip click => AudioClip.FromResource("audio/button-click.ogg");

    [Fact]
    public void The_shipped_clips_have_their_lengths_without_a_sound_device()
    {
        main.length.ShouldBe(8, 0.05);
        AudioClip.FromResource("audio/loading-theme.ogg").length.ShouldBe(6, 0.05);
        click.length.ShouldBeInRange(0.02f, 0.2f);
        // A missing resource gives a clip of length 0 instead of an exception.
        AudioClip.FromResource("audio/none.ogg").length.ShouldBe(0);
        AudioClip.FromResource("audio/button-click.ogg").ShouldBeSameAs(click);
    }

    [Fact]
    public void Pause_resumes_where_it_stopped_and_a_new_clip_stops_the_old_one()
    {
        var channel = new AudioChannel("music");
        channel.Play();
        channel.isPlaying.ShouldBeFalse(); // nothing to play
        channel.clip = main;
        channel.Play();
        channel.Update(1.5f);
        channel.Pause();
        channel.isPlaying.ShouldBeFalse();
        channel.isPaused.ShouldBeTrue();
        // Time passing during a pause must not count: the position stays at 1.5 and does not
        // become 4.5.
        channel.Update(3);
        channel.Play();
        channel.isPlaying.ShouldBeTrue();
        channel.time.ShouldBe(1.5f, 0.001);
        // Resuming is not a new start, and neither was the first Play, which had no clip.
        channel.starts.ShouldBe(1);

        channel.clip = AudioClip.FromResource("audio/loading-theme.ogg");
        channel.isPlaying.ShouldBeFalse();
        channel.time.ShouldBe(0);
    }

    [Fact]
    public void A_looping_clip_goes_round_and_a_single_one_ends()
    {
        var channel = new AudioChannel("music") { clip = main, loop = true };
        channel.Play();
        // The clip lasts 8 seconds, so 8.5 wraps round to 0.5.
        channel.Update(8.5f);
        channel.isPlaying.ShouldBeTrue();
        channel.time.ShouldBe(0.5f, 0.01);

        var once = new AudioChannel("once") { clip = main, loop = false };
        once.Play();
        once.Update(8.1f);
        once.isPlaying.ShouldBeFalse();
    }

    [Fact]
    public void One_shots_sound_on_top_of_each_other_until_their_end_and_stop_with_the_channel()
    {
        var sfx = new AudioChannel("sfx") { loop = false };
        sfx.PlayOneShot(click);
        sfx.PlayOneShot(click);
        sfx.oneShotsPlaying.ShouldBe(2);
        // Both one-shots began together, so one step just past the clip's length ends both.
        sfx.Update(click.length + 0.01f);
        sfx.oneShotsPlaying.ShouldBe(0);
        sfx.PlayOneShot(click);
        sfx.Stop();
        sfx.oneShotsPlaying.ShouldBe(0);
    }

    [Fact]
    public void Mute_and_volume_are_kept_as_state()
    {
        var channel = new AudioChannel("music") { clip = main };
        channel.Play();
        channel.mute = true;
        // Volume is limited to 1, so 3 is stored as 1.
        channel.volume = 3;
        channel.mute.ShouldBeTrue();
        channel.volume.ShouldBe(1);
        channel.isPlaying.ShouldBeTrue(); // muted music keeps playing
    }
}
