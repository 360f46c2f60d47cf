/*
 * Drives both motors of a pad through two functions looked up at run time in a system XInput
 * library. TryLoad is the way to get an instance, and it gives null when no library offers both
 * functions. Reading connected is what finds the pad's slot, so it has to be read before Start, as
 * TimedRumble does; Start and Stop then write to the slot last found. Start sets no end of its
 * own, so the motors run until the caller's Stop.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tally.Desktop.Rumble;

/// <summary>
/// Rumbles the first XInput pad on Windows, where the window layer cannot: motors set on at the
/// vibration and off again when the timer says so.
/// </summary>
public sealed unsafe class XInputRumble : IRumbleMotor, IDisposable
{
    private const uint Success = 0;
    private const int Slots = 4;

    // Asking an empty slot is slow, so presence is looked at twice a second at most.
    private const double RecheckSeconds = 0.5;

    /// <summary>
    /// Native code reads this struct through a pointer, so field order and widths are part of the
    /// call's contract.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Vibration
    {
        public ushort left, right;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct State
    {
        public uint packet;
        public ushort buttons;
        public byte leftTrigger, rightTrigger;
        public short thumbLX, thumbLY, thumbRX, thumbRY;
    }

    private readonly nint _library;
    private readonly delegate* unmanaged[Stdcall]<uint, State*, uint> _getState;
    private readonly delegate* unmanaged[Stdcall]<uint, Vibration*, uint> _setState;
    /// <summary>
    /// The strength as a 16-bit motor speed: 0.8 becomes 52428 of 65535.
    /// </summary>
    private readonly ushort _magnitude;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Negative infinity makes the next read of connected search at once, however little time has
    /// passed.
    /// </summary>
    private double _checkedAt = double.NegativeInfinity;
    private int _slot = -1;

    private XInputRumble(nint library, nint getState, nint setState, float strength)
    {
        _library = library;
        _getState = (delegate* unmanaged[Stdcall]<uint, State*, uint>)getState;
        _setState = (delegate* unmanaged[Stdcall]<uint, Vibration*, uint>)setState;
        _magnitude = (ushort)Math.Round(Math.Clamp(strength, 0f, 1f) * ushort.MaxValue);
    }

    /// <summary>XInput from the system, the newer library first; null where neither is there.</summary>
    public static XInputRumble? TryLoad(float strength)
    {
        foreach (string name in (string[])["xinput1_4.dll", "xinput9_1_0.dll"])
        {
            if (!NativeLibrary.TryLoad(name, out nint library))
                continue;
            if (NativeLibrary.TryGetExport(library, "XInputGetState", out nint get)
                && NativeLibrary.TryGetExport(library, "XInputSetState", out nint set))
                return new XInputRumble(library, get, set, strength);
            // A library lacking either function is released before the next name is tried.
            NativeLibrary.Free(library);
        }
        return null;
    }

    public bool connected
    {
        get
        {
            double now = _clock.Elapsed.TotalSeconds;
            if (now - _checkedAt >= RecheckSeconds)
            {
                _checkedAt = now;
                _slot = FindSlot();
            }
            return _slot >= 0;
        }
    }

    public void Start(int milliseconds) => Set(_magnitude);

    public void Stop() => Set(0);

    public void Dispose()
    {
        // The motors are stopped first, because the function pointers lead into the library and
        // are invalid once it is freed.
        Stop();
        NativeLibrary.Free(_library);
    }

    private void Set(ushort magnitude)
    {
        if (_slot < 0)
            return;
        var vibration = new Vibration { left = magnitude, right = magnitude };
        // A failed call keeps the slot for now but lets the next read of connected search again
        // without the half-second wait.
        if (_setState((uint)_slot, &vibration) != Success)
            _checkedAt = double.NegativeInfinity;
    }

    private int FindSlot()
    {
        State state;
        for (int slot = 0; slot < Slots; slot++)
        {
            if (_getState((uint)slot, &state) == Success)
                return slot;
        }
        return -1;
    }
}
