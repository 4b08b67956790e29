using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class AudioDeviceTests
{
    [Fact]
    public void The_real_device_opens_or_the_client_runs_silent_with_one_line_and_channels_keep_their_state()
    {
        // Another test may have opened the device already; start from an unopened one.
        AudioDevice.Reset();
        using var log = new LogCapture();
        var ready = AudioDevice.isReady;
        _ = AudioDevice.isReady;
        log.Texts(LogSeverity.Warning).Count(l => l.Contains("[AUDIO]")).ShouldBe(ready ? 0 : 1);

        var music = new AudioChannel("music") { clip = AudioClip.FromResource("audio/main-theme.ogg") };
        music.Play();
        music.Update(0.5f);
        music.isPlaying.ShouldBeTrue();
        music.PlayOneShot(AudioClip.FromResource("audio/button-click.ogg"));
        music.oneShotsPlaying.ShouldBe(1);
        music.Stop();
        music.isPlaying.ShouldBeFalse();
    }
}
