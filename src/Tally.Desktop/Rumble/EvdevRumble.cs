using System.Runtime.InteropServices;

namespace Tally.Desktop.Rumble;

/// <summary>
/// Rumbles the pad through the Linux kernel's force feedback on its input node: one rumble effect,
/// uploaded with each vibration's length and played by an EV_FF event, so the kernel times it.
/// </summary>
public sealed partial class EvdevRumble : IRumbleMotor, IDisposable
{
    private const int O_RDWR = 2, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int EACCES = 13, EPERM = 1;

    private readonly Func<bool> _padPresent;
    private readonly Func<string?> _padName;
    private readonly EvdevDevices _devices;
    private readonly Log _log;
    private readonly ushort _magnitude;
    private readonly byte[] _effect = new byte[ForceFeedback.EffectSize];
    private readonly byte[] _event = new byte[ForceFeedback.InputEventSize];
    private int _fd = -1;
    private short _effectId = ForceFeedback.NewEffect;
    private bool _tried;
    private bool _toldOnce;

    /// <param name="padPresent">Whether the window sees a pad now; a node is looked for only then.</param>
    /// <param name="padName">The pad's name as the window reports it, to pick its node among several.</param>
    public EvdevRumble(Func<bool> padPresent, Func<string?> padName, EvdevDevices devices, Log log, float strength)
    {
        _padPresent = padPresent;
        _padName = padName;
        _devices = devices;
        _log = log;
        _magnitude = (ushort)Math.Round(Math.Clamp(strength, 0f, 1f) * ushort.MaxValue);
    }

    public bool connected
    {
        get
        {
            if (!_padPresent())
            {
                Close();
                _tried = false;
                return false;
            }
            // Looked for once a pad appears; a pad plugged in again is looked for afresh.
            if (!_tried)
                Open(_padName());
            return _fd >= 0;
        }
    }

    public void Start(int milliseconds)
    {
        if (_fd < 0)
            return;
        ForceFeedback.WriteRumble(_effect, _effectId, milliseconds, _magnitude, _magnitude);
        if (ioctl(_fd, ForceFeedback.EVIOCSFF, _effect) < 0)
        {
            Fail("upload a rumble to");
            return;
        }
        _effectId = ForceFeedback.EffectId(_effect);
        Play(true);
    }

    public void Stop()
    {
        if (_fd >= 0 && _effectId != ForceFeedback.NewEffect)
            Play(false);
    }

    public void Dispose() => Close();

    private void Play(bool on)
    {
        ForceFeedback.WritePlay(_event, _effectId, on);
        if (write(_fd, _event, _event.Length) != _event.Length)
            Fail("play a rumble on");
    }

    private void Open(string? name)
    {
        Close();
        _tried = true;
        if (_devices.Find(name) is not { } device)
            return;
        _fd = open(device.node, O_RDWR | O_NONBLOCK | O_CLOEXEC);
        if (_fd >= 0)
        {
            _log.Info($"gamepad rumble on {device.node} ({device.name})");
            return;
        }
        int errno = Marshal.GetLastPInvokeError();
        // Most desktops let the seat's user open a pad's node; where not, the pad stays quiet.
        Tell(errno is EACCES or EPERM
            ? $"gamepad rumble: no permission to open {device.node}; the pad will not vibrate"
            : $"gamepad rumble: could not open {device.node} (error {errno}); the pad will not vibrate");
    }

    // A node that refuses is dropped until the pad is plugged in again, so the settings say it is quiet.
    private void Fail(string what)
    {
        int errno = Marshal.GetLastPInvokeError();
        Tell($"gamepad rumble: could not {what} the pad (error {errno})");
        Close();
    }

    private void Tell(string line)
    {
        if (_toldOnce)
            return;
        _toldOnce = true;
        _log.Info(line);
    }

    private void Close()
    {
        if (_fd < 0)
            return;
        // Closing the node also frees the effect the kernel held for it.
        _ = close(_fd);
        _fd = -1;
        _effectId = ForceFeedback.NewEffect;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static partial int ioctl(int fd, nuint request, byte[] argument);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint write(int fd, byte[] buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
