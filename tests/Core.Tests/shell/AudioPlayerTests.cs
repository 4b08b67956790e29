/*
 * Checks how the audio player is made from its template, how audioEnabled gates it, and that
 * clicks sound on a channel apart from the music. The first read of AudioPlayer.instance creates
 * the player and static state keeps it, so Reset runs before and after each test. The audio device
 * is switched off, so the tests judge by the channels' state, such as clip, isPlaying, isPaused
 * and mute.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>The player is process-wide: each test starts from none and leaves none.</summary>
[Collection("Shell")]
public sealed class AudioPlayerTests : IDisposable
{
    private readonly FrameHarness _harness = new();

    public AudioPlayerTests()
    {
        AudioDevice.enabled = false;
        Reset();
    }

    public void Dispose()
    {
        Reset();
        _harness.Dispose();
    }

    private static void Reset()
    {
        // Registered again each time because one test removes the template, and without it no
        // player can be made.
        AudioPlayerTemplate.Register();
        AudioPlayer.activeAccountMusic = () => null;
        AudioPlayer.audioEnabled = true;
        // Goes through existing, which may be null, because reading instance would create a player
        // just to destroy it.
        AudioPlayer.existing?.Destroy();
    }

    private static AudioChannel music => AudioPlayer.instance!.musicAudioSource;

    [Fact]
    public void The_player_comes_from_its_template_with_the_shipped_clips()
    {
        var player = AudioPlayer.instance;
        player.ShouldNotBeNull();
        AudioPlayer.instance.ShouldBeSameAs(player);
        AudioPlayer.audioLibrary!.mainTheme!.path.ShouldBe("audio/main-theme.ogg");
        AudioPlayer.audioLibrary.loadingTheme!.exists.ShouldBeTrue();
        AudioPlayer.audioLibrary.buttonClick!.exists.ShouldBeTrue();
    }

    [Fact]
    public void Without_the_template_there_is_no_player_and_an_error()
    {
        using var log = new LogCapture();
        // This works only because Reset left no player: instance has to turn to the template and
        // finds none.
        Templates.Unregister(AudioPlayerTemplate.name);
        AudioPlayer.instance.ShouldBeNull();
        log.Contains("AudioPlayer not found", LogSeverity.Error).ShouldBeTrue();
        AudioPlayer.PlayMusic(null, false, false, true); // nothing to play on, nothing breaks
    }

    [Fact]
    public void A_second_player_destroys_itself_and_the_first_stays()
    {
        var first = AudioPlayer.instance!;
        var second = Templates.Instantiate<AudioPlayer>(AudioPlayerTemplate.name)!;
        second.isDestroyed.ShouldBeTrue();
        AudioPlayer.instance.ShouldBeSameAs(first);
    }

    /// <summary>
    /// The null row stands for no active account, in which case audio keeps its default and stays
    /// on.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_player_starts_with_the_active_accounts_music_setting(bool? accountMusic, bool enabled)
    {
        // Must be set before instance is first read, because the setting is taken over when the
        // player starts.
        AudioPlayer.activeAccountMusic = () => accountMusic;
        _ = AudioPlayer.instance;
        AudioPlayer.audioEnabled.ShouldBe(enabled);
        music.mute.ShouldBe(!enabled);
    }

    [Fact]
    public void Switching_audio_off_pauses_and_mutes_and_on_again_plays_the_main_theme()
    {
        var library = AudioPlayer.audioLibrary!;
        // Starts with the loading theme so that the main theme after switching back on is visibly
        // a new choice and not the old clip resumed.
        AudioPlayer.PlayMusic(library.loadingTheme, false, true, false);
        music.clip.ShouldBe(library.loadingTheme);
        music.isPlaying.ShouldBeTrue();

        AudioPlayer.audioEnabled = false;
        music.isPaused.ShouldBeTrue();
        music.mute.ShouldBeTrue();

        AudioPlayer.audioEnabled = true;
        music.clip.ShouldBe(library.mainTheme);
        music.isPlaying.ShouldBeTrue();
        music.mute.ShouldBeFalse();

        // The count of starts reveals a restart that clip and isPlaying could not, since both
        // would look the same.
        var starts = music.starts;
        AudioPlayer.audioEnabled = true; // the value it has: nothing
        music.starts.ShouldBe(starts);
    }

    [Fact]
    public void With_audio_off_music_and_clicks_do_nothing_but_pause_still_pauses()
    {
        var library = AudioPlayer.audioLibrary!;
        AudioPlayer.PlayMusic(library.mainTheme, false, true, false);
        AudioPlayer.audioEnabled = false;
        AudioPlayer.PlayMusic(library.loadingTheme, true, true, false);
        AudioPlayer.PlayMusic(true, true, true);
        // The clip is still the main theme, so the refused call did not even load the loading
        // theme for later.
        music.clip.ShouldBe(library.mainTheme);
        music.isPlaying.ShouldBeFalse();
        AudioPlayer.OnClickPlayButtonSfx();
        AudioPlayer.instance!.sfx2DAudioSource.oneShotsPlaying.ShouldBe(0);

        AudioPlayer.audioEnabled = true;
        music.isPlaying.ShouldBeTrue();
        AudioPlayer.PauseMusic();
        music.isPaused.ShouldBeTrue();
        AudioPlayer.PlayMusic(false, false, false); // plays the held clip again after the pause
        music.isPlaying.ShouldBeTrue();
        AudioPlayer.StopMusic();
        music.isPlaying.ShouldBeFalse();
    }

    [Fact]
    public void Every_button_click_plays_the_click_sound_on_the_sound_channel()
    {
        using var scene = new ShellScene();
        AudioPlayer.InstallButtonSound();
        var sfx = AudioPlayer.instance!.sfx2DAudioSource;
        var button = scene.Show(new PushButton("OK").Place(Anchor.Center, 0, 0, 200, 52));
        var quiet = scene.Show(new PushButton("Quiet") { playClickSound = false }.Place(Anchor.Top, 0, 40, 200, 52));
        scene.root.Click(button).ShouldBeTrue();
        scene.root.Click(button).ShouldBeTrue();
        scene.root.Click(quiet).ShouldBeTrue();
        // Three clicks reach a button but only two count, because the quiet one has playClickSound
        // off.
        sfx.oneShotsPlaying.ShouldBe(2);
        AudioPlayer.StopSfx2D();
        sfx.oneShotsPlaying.ShouldBe(0);
    }
}
