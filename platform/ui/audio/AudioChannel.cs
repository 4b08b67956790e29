using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// One audio source: a clip streamed as music (play, pause, stop, loop, mute, volume) and one-shot
/// sounds played on top of each other. It keeps its own state, so whether a clip plays, is paused
/// or muted is the same with or without a sound device; with one, Raylib makes the sound.
/// Call <see cref="Update"/> once per frame.
/// </summary>
public sealed class AudioChannel
{
    private readonly List<(AudioClip clip, float left)> _oneShots = new();
    private AudioClip? _clip;
    private Music _music;
    private bool _musicLoaded;
    private bool _playing;
    private bool _paused;
    private bool _mute;
    private float _volume = 1;

    public AudioChannel(string name)
    {
        this.name = name;
    }

    public string name { get; }

    /// <summary>Start again at the end of the clip.</summary>
    public bool loop = true;

    /// <summary>The clip the channel holds; giving it another one stops what plays.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
            {
                return;
            }
            StopClip();
            UnloadMusic();
            _clip = value;
        }
    }

    /// <summary>The clip is playing (not paused, not stopped).</summary>
    public bool isPlaying => _playing && !_paused;

    public bool isPaused => _playing && _paused;

    /// <summary>Seconds into the clip.</summary>
    public float time { get; private set; }

    /// <summary>How many times playback of a clip was started from its beginning.</summary>
    public int starts { get; private set; }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            ApplyVolume();
        }
    }

    /// <summary>One-shots still sounding.</summary>
    public int oneShotsPlaying => _oneShots.Count;

    /// <summary>Plays the clip: resumes a pause, otherwise starts from the beginning.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            return;
        }
        if (_playing && _paused)
        {
            _paused = false;
            if (_musicLoaded)
            {
                Raylib.ResumeMusicStream(_music);
            }
            return;
        }
        _playing = true;
        _paused = false;
        time = 0;
        starts++;
        if (EnsureMusic())
        {
            Raylib.StopMusicStream(_music);
            Raylib.PlayMusicStream(_music);
            ApplyVolume();
        }
    }

    public void Pause()
    {
        if (!_playing || _paused)
        {
            return;
        }
        _paused = true;
        if (_musicLoaded)
        {
            Raylib.PauseMusicStream(_music);
        }
    }

    public void UnPause()
    {
        if (_playing && _paused)
        {
            Play();
        }
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopClip();
        foreach (var (c, _) in _oneShots)
        {
            foreach (var v in c.voices)
            {
                Raylib.StopSound(v);
            }
        }
        _oneShots.Clear();
    }

    /// <summary>Plays a clip once on top of whatever sounds; the channel's clip is left alone.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1)
    {
        var length = oneShot.length;
        _oneShots.Add((oneShot, length));
        if (oneShot.Voice() is { } voice)
        {
            Raylib.SetSoundVolume(voice, _mute ? 0 : _volume * Math.Clamp(volumeScale, 0, 1));
            Raylib.PlaySound(voice);
        }
    }

    /// <summary>Advances the channel's clock and feeds the music stream.</summary>
    public void Update(float deltaTime)
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (c, left) = _oneShots[i];
            left -= deltaTime;
            if (left <= 0)
            {
                _oneShots.RemoveAt(i);
            }
            else
            {
                _oneShots[i] = (c, left);
            }
        }
        if (!isPlaying || _clip is null)
        {
            return;
        }
        if (_musicLoaded)
        {
            Raylib.UpdateMusicStream(_music);
        }
        time += deltaTime;
        var length = _clip.length;
        if (length > 0 && time >= length)
        {
            if (loop)
            {
                time %= length;
            }
            else
            {
                StopClip();
            }
        }
    }

    private void StopClip()
    {
        _playing = false;
        _paused = false;
        time = 0;
        if (_musicLoaded)
        {
            Raylib.StopMusicStream(_music);
        }
    }

    private bool EnsureMusic()
    {
        if (_musicLoaded)
        {
            return true;
        }
        if (_clip is null || !AudioDevice.isReady || !_clip.exists)
        {
            return false;
        }
        _music = Raylib.LoadMusicStream(_clip.fullPath);
        _musicLoaded = _music.FrameCount > 0;
        if (_musicLoaded)
        {
            _music.Looping = loop;
        }
        return _musicLoaded;
    }

    private void UnloadMusic()
    {
        if (_musicLoaded)
        {
            Raylib.UnloadMusicStream(_music);
            _musicLoaded = false;
        }
    }

    private void ApplyVolume()
    {
        if (_musicLoaded)
        {
            Raylib.SetMusicVolume(_music, _mute ? 0 : _volume);
        }
    }
}
