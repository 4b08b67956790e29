using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// A sound file of the resources (OGG or WAV). Its length is read without a sound device; the
/// playable forms are loaded only when a device exists. Clips are shared within a run: one object
/// per path, whose voices belong to the run's sound device.
/// In settings records a clip is written as its path relative to the resources folder.
/// </summary>
[JsonConverter(typeof(AudioClipJsonConverter))]
public sealed class AudioClip
{
    private const int MaxVoices = 4;
    private sealed class State
    {
        public readonly ConcurrentDictionary<string, AudioClip> clips = new();
    }

    private static ConcurrentDictionary<string, AudioClip> _clips => ClientRun.current.Get(() => new State()).clips;
    private readonly List<Sound> _voices = new();
    private float? _length;

    private AudioClip(string path)
    {
        this.path = path;
        name = Path.GetFileNameWithoutExtension(path);
    }

    public string name { get; }

    /// <summary>Path relative to the resources folder.</summary>
    public string path { get; }

    public string fullPath => AppResources.PathOf(path);

    public bool exists => File.Exists(fullPath);

    public static AudioClip FromResource(string relativePath) => _clips.GetOrAdd(relativePath, p => new AudioClip(p));

    /// <summary>Length in seconds (0 when the file cannot be read).</summary>
    public float length
    {
        get
        {
            if (_length is { } known)
            {
                return known;
            }
            _length = 0;
            if (!exists)
            {
                Log.Warning("[AUDIO] Clip " + path + " not found");
                return 0;
            }
            var wave = Raylib.LoadWave(fullPath);
            if (wave.SampleRate > 0)
            {
                _length = (float)wave.SampleCount / wave.SampleRate; // frames per channel
            }
            Raylib.UnloadWave(wave);
            return _length.Value;
        }
    }

    public override string ToString() => path;

    /// <summary>A voice for a one-shot: a free one, else a new alias, else the oldest.</summary>
    internal Sound? Voice()
    {
        if (!AudioDevice.isReady || !exists)
        {
            return null;
        }
        if (_voices.Count == 0)
        {
            var sound = Raylib.LoadSound(fullPath);
            if (sound.FrameCount == 0)
            {
                return null;
            }
            _voices.Add(sound);
        }
        foreach (var v in _voices)
        {
            if (!Raylib.IsSoundPlaying(v))
            {
                return v;
            }
        }
        if (_voices.Count < MaxVoices)
        {
            var alias = Raylib.LoadSoundAlias(_voices[0]);
            _voices.Add(alias);
            return alias;
        }
        return _voices[0];
    }

    internal IReadOnlyList<Sound> voices => _voices;
}

/// <summary>Reads and writes a clip as its resource path.</summary>
public sealed class AudioClipJsonConverter : JsonConverter<AudioClip>
{
    public override AudioClip? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }
        var p = reader.GetString();
        return string.IsNullOrEmpty(p) ? null : AudioClip.FromResource(p);
    }

    public override void Write(Utf8JsonWriter writer, AudioClip value, JsonSerializerOptions options) => writer.WriteStringValue(value.path);
}
