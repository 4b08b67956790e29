using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// The sound output, opened on first use in a run. On a machine without a sound card opening
/// fails; that is logged once and every channel keeps working silently (its own state still
/// changes). The run's window closes the device at quit, and so does the run's end.
/// </summary>
public static class AudioDevice
{
    private sealed class State : IDisposable
    {
        public readonly object gate = new();
        public bool tried;
        public bool ready;
        public bool enabled = true;

        public void Dispose() => Close(this);
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>Set to false before first use in a run to never open the device (tests, headless tools).</summary>
    public static bool enabled
    {
        get => state.enabled;
        set => state.enabled = value;
    }

    /// <summary>True when sound really comes out; opens the device on the first call of the run.</summary>
    public static bool isReady
    {
        get
        {
            var device = state;
            lock (device.gate)
            {
                if (!device.tried)
                {
                    device.tried = true;
                    Open(device);
                }
                return device.ready;
            }
        }
    }

    /// <summary>Closes the device (at quit).</summary>
    public static void Close() => Close(state);

    private static void Close(State device)
    {
        lock (device.gate)
        {
            if (device.ready)
            {
                Raylib.CloseAudioDevice();
                device.ready = false;
            }
        }
    }

    private static void Open(State device)
    {
        if (!device.enabled)
        {
            Log.Info("[AUDIO] Sound output switched off; running silent");
            return;
        }
        try
        {
            Raylib.InitAudioDevice();
            device.ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            device.ready = false;
        }
        if (device.ready)
        {
            AppHost.quitting += () => Close(device);
        }
        else
        {
            Log.Warning("[AUDIO] No sound device could be opened; running silent");
        }
    }
}
