/*
 * Turns raw left-button presses and releases from the X server into a list of window positions.
 * TryOpen loads the two libraries, opens the connection and has Select ask for the events; when a
 * library, the connection or XInput 2.1 is lacking, the caller gets null and goes without. After
 * that the caller calls Drain again and again, and Drain empties the event queue into the caller's
 * list, asking Pointer for the place of each change it keeps. Dispose closes the connection, and
 * later Drain calls do nothing. The native functions are called through pointers looked up by
 * name, so their signatures and the structs at the end must match the C ones.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tally.Desktop.Input;

/// <summary>
/// A second X connection of our own that listens to XInput 2 raw button events on the root window.
/// Raw events reach every client that asks, so the window keeps its own button events; the pointer's
/// place is read once per change.
/// </summary>
public sealed unsafe class X11Buttons : IButtonSource
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15, RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly IntPtr _display;
    private readonly ulong _root;
    /// <summary>
    /// The X server hands out extension opcodes at run time, so the value found by Select is kept
    /// here to recognise XInput events in Drain.
    /// </summary>
    private readonly int _opcode;
    private readonly delegate* unmanaged<IntPtr, int> _pending;
    private readonly delegate* unmanaged<IntPtr, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<IntPtr, byte*, int> _getEventData;
    private readonly delegate* unmanaged<IntPtr, byte*, void> _freeEventData;
    private readonly delegate* unmanaged<IntPtr, ulong, ulong*, ulong*, int*, int*, int*, int*, uint*, int> _queryPointer;
    private readonly delegate* unmanaged<IntPtr, int> _close;
    // XEvent is a union of 24 longs.
    private readonly byte[] _event = new byte[24 * 8];
    private bool _disposed;

    /// <summary>
    /// Takes over the open display: from here on only Dispose closes it.
    /// </summary>
    private X11Buttons(IntPtr x11, IntPtr display, ulong root, int opcode)
    {
        _display = display;
        _root = root;
        _opcode = opcode;
        _pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _queryPointer = (delegate* unmanaged<IntPtr, ulong, ulong*, ulong*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(x11, "XQueryPointer");
        _close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Null, with one line in the log, when the display or its XInput 2 is missing.</summary>
    public static X11Buttons? TryOpen(Log log)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            log.Info("Clicks are read by polling only: libX11.so.6 is missing");
            return null;
        }
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            log.Info("Clicks are read by polling only: libXi.so.6 is missing");
            return null;
        }
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        IntPtr display = open(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            log.Info("Clicks are read by polling only: a second connection to the display was refused");
            return null;
        }
        // The connection belongs to this method until the constructor takes it, so a problem found
        // by Select must close it before returning null.
        string? problem = Select(x11, xi, display, out ulong root, out int opcode);
        if (problem is not null)
        {
            close(display);
            log.Info($"Clicks are read by polling only: {problem}");
            return null;
        }
        return new X11Buttons(x11, display, root, opcode);
    }

    /// <summary>
    /// Returns null on success, or the reason for the log. The opcode is set only at the very end,
    /// so the out values count only when the result is null.
    /// </summary>
    private static string? Select(IntPtr x11, IntPtr xi, IntPtr display, out ulong root, out int opcode)
    {
        root = 0;
        opcode = 0;
        var query = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        var name = "XInputExtension\0"u8;
        int op, firstEvent, firstError;
        fixed (byte* p = name)
            if (query(display, p, &op, &firstEvent, &firstError) == 0)
                return "the display has no XInput extension";
        var version = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
        // 2.1 or later: raw events keep coming while the press grabs the pointer for the window.
        int major = 2, minor = 2;
        if (version(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            return "the display has no XInput 2.1";
        var rootOf = (delegate* unmanaged<IntPtr, ulong>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        root = rootOf(display);
        var select = (delegate* unmanaged<IntPtr, ulong, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
        // One bit per event type, eight to a byte. Press is 15, so byte 1, bit 7; release is 16,
        // so byte 2, bit 0. Four bytes have room for types 0 to 31, and mask_len counts bytes, not
        // bits.
        byte* bits = stackalloc byte[4];
        bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
        bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
        var mask = new EventMask { deviceid = AllMasterDevices, mask_len = 4, mask = bits };
        if (select(display, root, &mask, 1) != 0)
            return "the display refused raw button events";
        // Requests wait in a local buffer, so the selection is pushed out now rather than with
        // some later call.
        var flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush");
        flush(display);
        opcode = op;
        return null;
    }

    /// <summary>
    /// Adds the changes in the order they came. The list is filled only up to its present capacity
    /// and never grown here: with room for 8, a ninth change is taken off the queue and dropped,
    /// and a list of capacity 0 receives nothing. The caller must reserve the room and empty the
    /// list between calls.
    /// </summary>
    public void Drain(List<(bool down, Vector2 window)> into, Vector2 windowOrigin)
    {
        if (_disposed)
            return;
        fixed (byte* ev = _event)
        {
            // XNextEvent blocks on an empty queue, so it is called only while XPending reports
            // something waiting. An event skipped below has already left the queue, so the loop
            // still moves on.
            while (_pending(_display) > 0)
            {
                _nextEvent(_display, ev);
                var cookie = (Cookie*)ev;
                if (cookie->type != GenericEvent || cookie->extension != _opcode)
                    continue;
                if (cookie->evtype != RawButtonPress && cookie->evtype != RawButtonRelease)
                    continue;
                // The event itself holds only a header; the button number lies in separate data
                // that must be fetched. When the fetch fails there is nothing to free.
                if (_getEventData(_display, ev) == 0)
                    continue;
                // Read before the free below, since the data pointer is dead after it.
                int button = ((RawEvent*)cookie->data)->detail;
                bool down = cookie->evtype == RawButtonPress;
                _freeEventData(_display, ev);
                if (button != LeftButton || into.Count >= into.Capacity)
                    continue;
                // The pointer is given relative to the root window, so the window's own origin is
                // taken off: a pointer at (500, 300) with the window at (420, 260) gives (80, 40).
                into.Add((down, Pointer() - windowOrigin));
            }
        }
    }

    /// <summary>
    /// Asks the server where the pointer is now, not where it was when the button changed, so a
    /// late Drain reports a later place. The call returns 0 when the pointer is on another screen,
    /// and the result is then (-1, -1).
    /// </summary>
    private Vector2 Pointer()
    {
        ulong rootReturn, child;
        int rootX, rootY, winX, winY;
        uint buttons;
        if (_queryPointer(_display, _root, &rootReturn, &child, &rootX, &rootY, &winX, &winY, &buttons) == 0)
            return new Vector2(-1, -1);
        return new Vector2(rootX, rootY);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // Set before closing, because a display may be closed only once and must not be touched
        // afterwards.
        _disposed = true;
        _close(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    /// <summary>
    /// Laid over the start of the event buffer, so field order and sizes must stay as they are;
    /// nuint stands for C's unsigned long, which is pointer-sized on Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    /// <summary>
    /// Only the leading fields of the native event, as far as Drain needs to reach the button in
    /// detail. It is only read through a pointer, so the fields after these can be left out.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }
}
