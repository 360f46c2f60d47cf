using System.Buffers.Binary;

namespace Tally.Desktop.Rumble;

/// <summary>
/// The Linux input layer's force-feedback records as x86-64 and arm64 lay them out (checked against
/// the kernel's own headers: a 48-byte effect with its union at 16, a 24-byte input event).
/// </summary>
public static class ForceFeedback
{
    public const int EV_FF = 0x15;
    public const int FF_RUMBLE = 0x50;

    public const int EffectSize = 48;
    public const int InputEventSize = 24;

    /// <summary>_IOW('E', 0x80, struct ff_effect): uploads or updates an effect.</summary>
    public const uint EVIOCSFF = 0x40304580;

    /// <summary>The id that asks the kernel for a new effect slot.</summary>
    public const short NewEffect = -1;

    /// <summary>A rumble of <paramref name="milliseconds"/> on both motors, at most 65535 ms.</summary>
    public static void WriteRumble(Span<byte> effect, short id, int milliseconds, ushort strong, ushort weak)
    {
        if (effect.Length < EffectSize)
            throw new ArgumentException("too short for an effect", nameof(effect));
        effect[..EffectSize].Clear();
        BinaryPrimitives.WriteUInt16LittleEndian(effect, FF_RUMBLE);
        BinaryPrimitives.WriteInt16LittleEndian(effect[2..], id);
        // direction, trigger and delay stay 0: played at once, on no button.
        BinaryPrimitives.WriteUInt16LittleEndian(effect[10..], (ushort)Math.Clamp(milliseconds, 0, ushort.MaxValue));
        BinaryPrimitives.WriteUInt16LittleEndian(effect[16..], strong);
        BinaryPrimitives.WriteUInt16LittleEndian(effect[18..], weak);
    }

    /// <summary>The id the kernel gave the effect back in the record after an upload.</summary>
    public static short EffectId(ReadOnlySpan<byte> effect) => BinaryPrimitives.ReadInt16LittleEndian(effect[2..]);

    /// <summary>An EV_FF event: plays the effect (<paramref name="play"/>) or stops it.</summary>
    public static void WritePlay(Span<byte> inputEvent, short id, bool play)
    {
        if (inputEvent.Length < InputEventSize)
            throw new ArgumentException("too short for an input event", nameof(inputEvent));
        // The 16-byte time stamp is ignored on a write.
        inputEvent[..InputEventSize].Clear();
        BinaryPrimitives.WriteUInt16LittleEndian(inputEvent[16..], EV_FF);
        BinaryPrimitives.WriteUInt16LittleEndian(inputEvent[18..], (ushort)id);
        BinaryPrimitives.WriteInt32LittleEndian(inputEvent[20..], play ? 1 : 0);
    }
}
