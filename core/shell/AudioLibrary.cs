using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;

namespace BriskWrapperCore;

/// <summary>The audio player's clips, from the settings record "AudioLibrary" (paths under resources).</summary>
public sealed class AudioLibrary : SettingsRecord<AudioLibrary>
{
    public AudioClip? mainTheme;
    public AudioClip? loadingTheme;
    public AudioClip? buttonClick;
}
