using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;

namespace BriskWrapperCore;

/// <summary>The stored template "AudioPlayer": a player with its two channels and the shipped clips.</summary>
public static class AudioPlayerTemplate
{
    public const string name = "AudioPlayer";

    /// <summary>Registers the template unless one is registered already.</summary>
    public static void Register()
    {
        if (!Templates.Exists(name))
        {
            Templates.Register(name, Create);
        }
    }

    private static AudioPlayer Create() =>
        new(AudioLibrary.instance, new AudioChannel("Music") { loop = true }, new AudioChannel("Sfx2D") { loop = false });
}
