namespace Tally.Desktop.Render;

/// <summary>The hint beside the focus ring: what presses the focused control on the device used last.</summary>
public static class FocusPrompt
{
    /// <summary>NUL-terminated UTF-8, as raylib reads it; the pad's south button carries an A on most pads.</summary>
    public static ReadOnlySpan<byte> Press(InputDevice device) => device == InputDevice.Gamepad ? "A\0"u8 : "Enter\0"u8;
}
