using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;

namespace BriskWrapperCore;

/// <summary>
/// The client's music and button sounds: one player per run, built from the template
/// "AudioPlayer", with a music channel (one clip at a time) and a sound channel (one-shots on top
/// of each other). Everything obeys <see cref="audioEnabled"/>, which follows the user's music
/// setting. Main thread only.
/// </summary>
public sealed class AudioPlayer : IDestroyable
{
    private readonly FrameLoop _loop;

    static AudioPlayer()
    {
        AudioPlayerTemplate.Register();
        InstallButtonSound();
    }

    public AudioPlayer(AudioLibrary? library, AudioChannel music, AudioChannel sfx)
    {
        this.library = library;
        musicAudioSource = music;
        sfx2DAudioSource = sfx;
        _loop = FrameLoop.current;
        Start();
    }

    /// <summary>
    /// The active account's music setting, or null while there is no active account. The account
    /// store sets this hook; until then the player starts with music on.
    /// </summary>
    public static Func<bool?> activeAccountMusic
    {
        get => state.activeAccountMusic;
        set => state.activeAccountMusic = value;
    }

    private static State state => ClientRun.current.Get(() => new State());

    private static AudioPlayer? _instance
    {
        get => state.player;
        set => state.player = value;
    }

    private static bool _audioEnabled
    {
        get => state.audioEnabled;
        set => state.audioEnabled = value;
    }

    /// <summary>The player; created from the template "AudioPlayer" when none exists (null, after an error line, without the template).</summary>
    public static AudioPlayer? instance
    {
        get
        {
            if (_instance is null)
            {
                var created = Templates.Instantiate<AudioPlayer>(AudioPlayerTemplate.name);
                if (created is null)
                {
                    Log.Error(AudioPlayerTemplate.name + " not found");
                }
            }
            return _instance;
        }
    }

    /// <summary>The player if one exists, without creating one.</summary>
    public static AudioPlayer? existing => _instance;

    /// <summary>The player's clips (class-level accessor of <see cref="library"/>).</summary>
    public static AudioLibrary? audioLibrary => instance?.library;

    /// <summary>
    /// Music and sounds allowed; true at the start of a run. Writing the value it has does nothing;
    /// true plays the main theme and unmutes the music, false pauses and mutes it.
    /// </summary>
    public static bool audioEnabled
    {
        get => _audioEnabled;
        set
        {
            if (value == _audioEnabled)
            {
                return;
            }
            _audioEnabled = value;
            var player = instance;
            if (value)
            {
                PlayMusic(player?.library?.mainTheme, false, false, false);
                if (player is not null)
                {
                    player.musicAudioSource.mute = false;
                }
            }
            else
            {
                PauseMusic();
                if (player is not null)
                {
                    player.musicAudioSource.mute = true;
                }
            }
        }
    }

    /// <summary>The clips of this player (read by others through <see cref="audioLibrary"/>).</summary>
    public AudioLibrary? library { get; }

    public AudioChannel musicAudioSource { get; }

    public AudioChannel sfx2DAudioSource { get; }

    public bool isDestroyed { get; private set; }

    /// <summary>Points every button's click sound at <see cref="OnClickPlayButtonSfx()"/>.</summary>
    public static void InstallButtonSound() => PushButton.clickSound = () => OnClickPlayButtonSfx();

    /// <summary>If audio is enabled: the clip rule on the music channel with that clip.</summary>
    public static void PlayMusic(AudioClip? audioClip, bool forceRestart, bool forceClip, bool playIfNull)
    {
        if (!_audioEnabled || instance is not { } player)
        {
            return;
        }
        Play(player.musicAudioSource, audioClip, forceRestart, forceClip, playIfNull);
    }

    /// <summary>If audio is enabled: the clip rule with the clip the music channel holds (plays it again after a pause).</summary>
    public static void PlayMusic(bool forceRestart, bool forceClip, bool playIfNull)
    {
        if (!_audioEnabled || instance is not { } player)
        {
            return;
        }
        Play(player.musicAudioSource, player.musicAudioSource.clip, forceRestart, forceClip, playIfNull);
    }

    /// <summary>Pauses the music, whatever <see cref="audioEnabled"/> is.</summary>
    public static void PauseMusic() => instance?.musicAudioSource.Pause();

    public static void StopMusic() => instance?.musicAudioSource.Stop();

    public static void OnClickPlayButtonSfx() => OnClickPlayButtonSfx(audioLibrary?.buttonClick);

    public static void OnClickPlayButtonSfx(AudioClip? audioClip)
    {
        if (!_audioEnabled || audioClip is null || instance is not { } player)
        {
            return;
        }
        player.sfx2DAudioSource.PlayOneShot(audioClip);
    }

    public static void StopSfx2D() => instance?.sfx2DAudioSource.Stop();

    /// <summary>
    /// The clip rule: which clip a channel gets and whether playback starts.
    /// A missing clip changes nothing unless <paramref name="playIfNull"/>, which goes straight to
    /// the start test with the channel's own clip. A channel that is not playing takes the clip;
    /// a playing one takes it only with <paramref name="forceClip"/> and a different clip, which
    /// also forces the restart. Playback starts when the channel is not playing, when both
    /// forces are set, or on a restart without <paramref name="forceClip"/> of the clip it holds.
    /// </summary>
    public static void Play(AudioChannel channel, AudioClip? clip, bool forceRestart, bool forceClip, bool playIfNull)
    {
        if (clip is null && !playIfNull)
        {
            return;
        }
        if (clip is not null)
        {
            if (!channel.isPlaying)
            {
                channel.clip = clip;
            }
            else if (forceClip && !ReferenceEquals(channel.clip, clip))
            {
                channel.clip = clip;
                forceRestart = true;
            }
        }
        // Giving a playing channel a new clip stops it, so "not playing" is read afterwards.
        var start = !channel.isPlaying
            || (forceClip && forceRestart)
            || (!forceClip && forceRestart && ReferenceEquals(channel.clip, clip));
        if (!start)
        {
            return;
        }
        if (forceRestart && channel.isPaused)
        {
            channel.Stop(); // a forced restart begins the clip anew instead of resuming it
        }
        channel.Play();
    }

    /// <summary>Destroys the player; the next use of <see cref="instance"/> makes a new one.</summary>
    public void Destroy()
    {
        OnDestroy();
    }

    public void OnDestroy()
    {
        if (isDestroyed)
        {
            return;
        }
        isDestroyed = true;
        _loop.RemoveUpdate(Tick);
        musicAudioSource.Stop();
        sfx2DAudioSource.Stop();
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Start of the player: a second one destroys itself; the first becomes the instance and takes the account's music setting.</summary>
    private void Start()
    {
        if (_instance is not null)
        {
            Destroy();
            return;
        }
        _instance = this;
        _loop.AddUpdate(Tick);
        audioEnabled = activeAccountMusic() ?? true;
    }

    /// <summary>The run's player and settings; the player is destroyed with the run.</summary>
    private sealed class State : IDisposable
    {
        public AudioPlayer? player;
        public bool audioEnabled = true;
        public Func<bool?> activeAccountMusic = () => null;

        public void Dispose() => player?.Destroy();
    }

    private void Tick()
    {
        musicAudioSource.Update(_loop.deltaTime);
        sfx2DAudioSource.Update(_loop.deltaTime);
    }
}
