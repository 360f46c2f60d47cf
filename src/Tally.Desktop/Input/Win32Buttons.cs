/*
 * Collects left-button changes in a fixed array between two calls of Drain, which moves them to
 * the caller's list and empties the array. TryOpen installs Hook in place of the window's
 * procedure and gives null when that fails, leaving the caller to poll. Dispose puts the earlier
 * procedure back.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tally.Desktop.Input;

/// <summary>
/// Hooks the window's message procedure and queues left-button messages as they are dispatched
/// (on the main thread, inside raylib's event poll), then passes every message on unchanged.
/// </summary>
public sealed partial class Win32Buttons : IButtonSource
{
    private const int WndProcIndex = -4;
    private const uint ButtonDown = 0x0201, ButtonUp = 0x0202, DoubleClick = 0x0203;
    private const int Capacity = 64;

    private delegate IntPtr WindowProc(IntPtr window, uint message, IntPtr wParam, IntPtr lParam);

    private readonly IntPtr _window;
    private readonly IntPtr _previous;
    // Kept in a field: the window calls through it for as long as the hook is in place.
    private readonly WindowProc _proc;
    private readonly (bool down, Vector2 window)[] _queue = new (bool, Vector2)[Capacity];
    private int _count;
    private bool _disposed;

    private Win32Buttons(IntPtr window)
    {
        _window = window;
        _proc = Hook;
        _previous = SetWindowLongPtr(window, WndProcIndex, Marshal.GetFunctionPointerForDelegate(_proc));
    }

    public static unsafe Win32Buttons? TryOpen(Log log)
    {
        var window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        if (window == IntPtr.Zero)
        {
            log.Info("Clicks are read by polling only: the window has no handle");
            return null;
        }
        var hook = new Win32Buttons(window);
        // SetWindowLongPtr returns the procedure it replaced, or zero on failure, so a non-zero
        // value means the hook is in and has somewhere to forward to.
        if (hook._previous != IntPtr.Zero)
            return hook;
        log.Info("Clicks are read by polling only: the window refused the hook");
        return null;
    }

    private IntPtr Hook(IntPtr window, uint message, IntPtr wParam, IntPtr lParam)
    {
        // Windows can send a double-click message in place of the second press, so it counts as a
        // press. Once 64 changes wait, further ones are not recorded but still reach raylib.
        if ((message == ButtonDown || message == DoubleClick || message == ButtonUp) && _count < Capacity)
        {
            long l = lParam.ToInt64();
            // The low word is x and the high word y, both signed: 0x0010FFFB gives (-5, 16). They
            // are already relative to the client area, so Drain needs no windowOrigin.
            var at = new Vector2((short)(l & 0xFFFF), (short)((l >> 16) & 0xFFFF));
            _queue[_count++] = (message != ButtonUp, at);
        }
        return CallWindowProc(_previous, window, message, wParam, lParam);
    }

    public void Drain(List<(bool down, Vector2 window)> into, Vector2 windowOrigin)
    {
        // Stops at the list's capacity so it never reallocates; changes that do not fit are
        // dropped by the reset below.
        for (int i = 0; i < _count && into.Count < into.Capacity; i++)
            into.Add(_queue[i]);
        _count = 0;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        SetWindowLongPtr(_window, WndProcIndex, _previous);
    }

    [LibraryImport("user32.dll", EntryPoint = "SetWindowLongPtrW")]
    private static partial IntPtr SetWindowLongPtr(IntPtr window, int index, IntPtr value);

    [LibraryImport("user32.dll", EntryPoint = "CallWindowProcW")]
    private static partial IntPtr CallWindowProc(IntPtr previous, IntPtr window, uint message, IntPtr wParam, IntPtr lParam);
}
