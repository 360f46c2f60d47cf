using System.Globalization;

namespace Tally.Desktop.Rumble;

/// <summary>An input device node the kernel can rumble, with the name it reports.</summary>
public sealed record EvdevDevice(string node, string name);

/// <summary>
/// Finds the pad to rumble from the kernel's description of its input devices
/// (class/input/eventN/device/{name,capabilities/ev,capabilities/ff} under sysfs).
/// </summary>
public sealed class EvdevDevices(string sysRoot = "/sys", string devRoot = "/dev/input")
{
    private const string Prefix = "event";

    /// <summary>
    /// The device whose name is <paramref name="wantedName"/> among those that can rumble, or else the
    /// lowest-numbered one that can; null when none can.
    /// </summary>
    public EvdevDevice? Find(string? wantedName)
    {
        string classDir = Path.Combine(sysRoot, "class", "input");
        string[] entries;
        try
        {
            entries = Directory.GetFileSystemEntries(classDir, Prefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        EvdevDevice? first = null;
        int firstNumber = int.MaxValue;
        foreach (string entry in entries)
        {
            string dirName = Path.GetFileName(entry);
            if (!int.TryParse(dirName.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int number))
                continue;
            string device = Path.Combine(entry, "device");
            if (!HasBit(Read(Path.Combine(device, "capabilities", "ev")), ForceFeedback.EV_FF)
                || !HasBit(Read(Path.Combine(device, "capabilities", "ff")), ForceFeedback.FF_RUMBLE))
                continue;
            var found = new EvdevDevice(Path.Combine(devRoot, Prefix + number.ToString(CultureInfo.InvariantCulture)),
                Read(Path.Combine(device, "name"))?.Trim() ?? "");
            if (wantedName is not null && found.name == wantedName.Trim())
                return found;
            if (number < firstNumber)
            {
                first = found;
                firstNumber = number;
            }
        }
        return first;
    }

    /// <summary>
    /// Whether a sysfs capability mask sets <paramref name="bit"/>: hex words of the kernel's long,
    /// most significant first.
    /// </summary>
    public static bool HasBit(string? mask, int bit, int wordBits = 64)
    {
        if (mask is null)
            return false;
        string[] words = mask.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        int index = words.Length - 1 - bit / wordBits;
        if (index < 0 || !ulong.TryParse(words[index], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong word))
            return false;
        return (word >> (bit % wordBits) & 1) != 0;
    }

    // Name and capability files are a line; read a bounded amount whatever they claim to hold.
    private static string? Read(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var buffer = new byte[4096];
            int read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            return System.Text.Encoding.UTF8.GetString(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
