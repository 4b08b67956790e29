using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// The sound output, opened on first use. On a machine without a sound card opening fails; that
/// is logged once and every channel keeps working silently (its own state still changes).
/// </summary>
public static class AudioDevice
{
    private static bool _tried;
    private static bool _ready;
    private static readonly object _gate = new();

    /// <summary>Set to false before first use to never open the device (tests, headless tools).</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>True when sound really comes out; opens the device on the first call.</summary>
    public static bool isReady
    {
        get
        {
            lock (_gate)
            {
                if (!_tried)
                {
                    _tried = true;
                    Open();
                }
                return _ready;
            }
        }
    }

    /// <summary>Closes the device (at quit).</summary>
    public static void Close()
    {
        lock (_gate)
        {
            if (_ready)
            {
                Raylib.CloseAudioDevice();
                _ready = false;
            }
        }
    }

    /// <summary>Closes the device and forgets that it was tried, so the next use opens it anew (tests).</summary>
    public static void Reset()
    {
        lock (_gate)
        {
            Close();
            _tried = false;
        }
    }

    private static void Open()
    {
        if (!enabled)
        {
            Log.Info("[AUDIO] Sound output switched off; running silent");
            return;
        }
        try
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ready = false;
        }
        if (_ready)
        {
            AppHost.quitting += Close;
        }
        else
        {
            Log.Warning("[AUDIO] No sound device could be opened; running silent");
        }
    }
}
