using System.Runtime.InteropServices;

namespace Brindle.Desktop.Input;

/// <summary>
/// Mouse button presses and releases as the X server sends them, read on a connection of our
/// own (XInput2 raw events on the root window, which any client may receive). Raylib keeps only
/// the button state at the end of its event poll, so a press and its release inside one frame
/// (a touchpad tap) leave no trace there; these events still show it.
/// </summary>
internal sealed class X11Taps : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256);
    // A press not yet seen by raylib, and a press and its release seen here this frame.
    private readonly bool[] _pending = new bool[3];
    private readonly bool[] _tapped = new bool[3];
    // A release of a press raylib saw, then a new press, both since the last frame (a quick double click).
    private readonly bool[] _released = new bool[3];
    private readonly bool[] _bounced = new bool[3];

    private X11Taps(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>The taps of the X display the window is on; null where there is no X or no XInput2 (raylib alone then).</summary>
    public static X11Taps? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = new byte[4];
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = bits.Length, mask = handle.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            }
            finally { handle.Free(); }
            XFlush(display);
            return new X11Taps(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what arrived since the last call: presses and releases of the left, right and middle button.</summary>
    public void Drain()
    {
        Array.Clear(_tapped);
        Array.Clear(_released);
        Array.Clear(_bounced);
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (!XGetEventData(_display, _event)) continue;
            try
            {
                int type = Marshal.ReadInt32(_event, 36);
                IntPtr data = Marshal.ReadIntPtr(_event, 48);
                if (data == IntPtr.Zero || type is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
                int index = ButtonIndex(Marshal.ReadInt32(data, 56));
                if (index < 0) continue;
                if (type == XI_RawButtonPress)
                {
                    _pending[index] = true;
                    if (_released[index]) _bounced[index] = true;
                }
                else if (_pending[index])
                {
                    _pending[index] = false;
                    _tapped[index] = true;
                }
                else _released[index] = true;
            }
            finally { XFreeEventData(_display, _event); }
        }
    }

    /// <summary>A press of the button and its release arrived, the release since the last <see cref="Drain"/>.</summary>
    public bool Tapped(Brindle.Platform.Input.PointerButton button) => _tapped[(int)button];

    /// <summary>The button was let go and pressed again since the last <see cref="Drain"/>, while raylib saw it held.</summary>
    public bool Bounced(Brindle.Platform.Input.PointerButton button) => _bounced[(int)button];

    /// <summary>Raylib saw the button go or stay down: the press is its own, not a lost tap.</summary>
    public void Seen(Brindle.Platform.Input.PointerButton button)
    {
        _pending[(int)button] = false;
        _tapped[(int)button] = false;
    }

    // X buttons 1, 2, 3 are left, middle, right; the engine counts left, right, middle.
    private static int ButtonIndex(int xButton) => xButton switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, IntPtr eventReturn);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
