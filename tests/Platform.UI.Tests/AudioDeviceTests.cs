/*
 * Checks the process-wide audio device and its effect on channels, on machines with or without
 * sound output. Reading AudioDevice.isReady triggers the attempt to open the device, and
 * TestRun.Fresh puts the shared state back to unopened. Each test therefore calls Fresh first, and
 * opens its log capture before the read whose output it counts.
 */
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
        // Another test may have opened the device already; a new run starts from an unopened one.
        TestRun.Fresh();
        using var log = new LogCapture();
        var ready = AudioDevice.isReady;
        // The second read must not repeat the attempt's warning; the count below would otherwise
        // be 2 on a machine without a device.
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

    [Fact]
    public void A_new_run_opens_the_device_anew_and_loads_its_own_clips()
    {
        TestRun.Fresh();
        // Must be set before isReady is first read in this run, since that read decides whether
        // the device is opened.
        AudioDevice.enabled = false;
        AudioDevice.isReady.ShouldBeFalse();
        var click = AudioClip.FromResource("audio/button-click.ogg");
        AudioClip.FromResource("audio/button-click.ogg").ShouldBeSameAs(click, "one clip per path within a run");

        TestRun.Fresh();
        AudioDevice.enabled.ShouldBeTrue("switching sound off was the last run's choice");
        using var log = new LogCapture();
        var ready = AudioDevice.isReady;
        log.Contains("[AUDIO] Sound output switched off", LogSeverity.Information).ShouldBeFalse();
        log.Texts(LogSeverity.Warning).Count(l => l.Contains("[AUDIO]")).ShouldBe(ready ? 0 : 1);
        AudioClip.FromResource("audio/button-click.ogg").ShouldNotBeSameAs(click, "the last run's voices were on its device");
        // Leaves an unopened device for whichever test comes next, because this state outlives the
        // test.
        TestRun.Fresh();
    }
}
