/*
 * Opens a private X connection, asks the server for raw button presses and releases on the root
 * window, and turns them into plain button numbers. TryOpen does the set-up and returns null where
 * a check fails or a library is missing. The caller then calls Drain regularly to empty the
 * connection's queue without blocking, and Dispose closes the connection. Because the root window
 * is watched, clicks outside the program's own window arrive too, and the caller has to filter
 * them.
 */
using System.Runtime.InteropServices;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// Watches the X server's raw button events (XInput 2) on a connection of its own, so that a
/// press and release that arrive together, as an automated click does, are both seen: the
/// window library only keeps the button's state at the end of each frame and loses such a
/// click. Not available without X11 or XInput 2; the caller then falls back to that state.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    /// <summary>
    /// Zero once disposed, which Drain and Dispose both test before touching the connection.
    /// </summary>
    private nint _display;
    /// <summary>
    /// The server assigns this number to the extension at run time, so it is kept to recognise the
    /// extension's events.
    /// </summary>
    private readonly int _opcode;

    private X11RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watcher on the display named by DISPLAY, or null when X11 or XInput 2.2 is missing.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            // A null name makes Xlib use the DISPLAY variable checked above.
            var display = XOpenDisplay(null);
            if (display == 0)
            {
                return null;
            }
            int opcode, ev, err;
            if (XQueryExtension(display, "XInputExtension", &opcode, &ev, &err) == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            // Passed in as the version this client wants and overwritten with what the server
            // supports; a result of 0 means success.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, &major, &minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            // One bit per event type, eight to a byte: type 15 is bit 7 of byte 1, and type 16 is
            // bit 0 of byte 2. Four bytes cover types 0 to 31.
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            // Xlib buffers requests, so the selection is sent now rather than whenever the
            // connection is next used.
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The native libraries are bound at the first call into them, so a missing one shows
            // up here as an exception and becomes the same null as a failed check.
            return null;
        }
    }

    /// <summary>Appends the button changes received since the last call, oldest first (X button numbers 1 to 3).</summary>
    public void Drain(List<(int button, bool down)> into)
    {
        if (_display == 0)
        {
            return;
        }
        // Room for Xlib's XEvent union, which is padded to 24 longs: 24 * 8 = 192 bytes on 64-bit
        // Linux.
        var ev = stackalloc byte[192];
        // XNextEvent blocks on an empty queue, so it is called only while XPending reports
        // something waiting.
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != _opcode)
            {
                continue;
            }
            // The event carries only a cookie; its payload has to be fetched before data can be
            // read. Zero means nothing was fetched, so there is nothing to free either.
            if (XGetEventData(_display, cookie) == 0)
            {
                continue;
            }
            try
            {
                if (cookie->evtype is XI_RawButtonPress or XI_RawButtonRelease)
                {
                    // The button number is the detail field of XIRawEvent. On 64-bit, the fields
                    // up to evtype end at byte 40, the time takes 8 bytes and two device ids take
                    // 4 each: 40 + 8 + 4 + 4 = 56.
                    var detail = *(int*)((byte*)cookie->data + 56);
                    // X reports wheel steps as buttons from 4 up; they are dropped here, and the
                    // wheel is read elsewhere.
                    if (detail is >= 1 and <= 3)
                    {
                        into.Add((detail, cookie->evtype == XI_RawButtonPress));
                    }
                }
            }
            finally
            {
                // Fetched payloads belong to the caller, so each is released even if appending
                // throws.
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            XCloseDisplay(_display);
            _display = 0;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    /// <summary>
    /// Field order and sizes must match Xlib's C struct, because Drain overlays this on the raw
    /// event buffer; nuint stands for C's unsigned long.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(byte* name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int* opcode, int* firstEvent, int* firstError);

    [DllImport("libX11.so.6")]
    private static extern int XPending(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(nint display, byte* ev);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(nint display, int* major, int* minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
