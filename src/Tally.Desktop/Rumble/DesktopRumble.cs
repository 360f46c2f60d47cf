using Raylib_cs;
using Tally.Game.Cosmetics;

namespace Tally.Desktop.Rumble;

/// <summary>Picks what rumbles a pad here: XInput on Windows, the kernel's force feedback on Linux.</summary>
public static class DesktopRumble
{
    private const int Pad = 0;

    public static IGamepadRumble Create(Engine engine)
    {
        // The window layer we ship cannot rumble a pad on either desktop, so each gets its own way.
        if (OperatingSystem.IsWindows() && XInputRumble.TryLoad(RaylibRumble.Strength) is { } xinput)
            return new TimedRumble(engine, xinput);
        // The force-feedback records are laid out for 64-bit processes.
        if (OperatingSystem.IsLinux() && Environment.Is64BitProcess)
        {
            var evdev = new EvdevRumble(() => Raylib.IsGamepadAvailable(Pad), () => Raylib.GetGamepadName_(Pad),
                new EvdevDevices(), engine.log, RaylibRumble.Strength);
            return new TimedRumble(engine, evdev);
        }
        return new RaylibRumble();
    }
}
