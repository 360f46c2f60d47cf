/*
 * Builds the icon in memory as a 6-byte header, one 16-byte directory entry per image and then the
 * image bodies in the same order. Write encodes the bodies first, because each entry states its
 * body's length and offset. Bitmap and Png are the two encoders, and Png frames its parts through
 * Chunk and Crc32. Icon and bitmap numbers are little-endian, as BinaryWriter writes them, while
 * PNG numbers are big-endian.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tally.IconMaker;

/// <summary>
/// A Windows icon file: the sizes Explorer, the taskbar and the title bar pick from, small ones as
/// 32-bit bitmaps (what every reader takes), the 256 px one as PNG, which keeps the file small.
/// </summary>
public static class IcoFile
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The file for square straight-RGBA images, rows top down.</summary>
    public static byte[] Write(IReadOnlyList<(int size, byte[] rgba)> images)
    {
        var bodies = images.Select(i => i.size >= 256 ? Png(i.size, i.rgba) : Bitmap(i.size, i.rgba)).ToList();
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)images.Count);
        // Offsets count from the start of the file: with seven images the first body begins at 6 +
        // 16 * 7 = 118.
        int offset = 6 + 16 * images.Count;
        for (int i = 0; i < images.Count; i++)
        {
            byte side = (byte)(images[i].size >= 256 ? 0 : images[i].size); // 0 stands for 256
            w.Write(side);
            w.Write(side);
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(bodies[i].Length);
            w.Write(offset);
            offset += bodies[i].Length;
        }
        foreach (var body in bodies)
            w.Write(body);
        w.Flush();
        return file.ToArray();
    }

    private static byte[] Bitmap(int size, byte[] rgba)
    {
        // One bit per pixel, rounded up to whole 4-byte groups: 16 and 24 pixels take 4 bytes a
        // row, 48 take 8.
        int maskStride = (size + 31) / 32 * 4;
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        // The header's own length; the fields up to the two 8-byte zeros must add up to these 40
        // bytes.
        w.Write(40);
        w.Write(size);
        w.Write(size * 2); // the colours and the mask below them
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0);
        w.Write(size * size * 4 + maskStride * size);
        w.Write(0L);
        w.Write(0L);
        // Bitmap rows run bottom up, so the last picture row is written first.
        for (int y = size - 1; y >= 0; y--)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                // Red and blue change places, as the format stores blue, green, red, alpha.
                w.Write([rgba[i + 2], rgba[i + 1], rgba[i], rgba[i + 3]]);
            }
        // The mask, for readers that ignore alpha: set where the picture is fully clear.
        for (int y = size - 1; y >= 0; y--)
        {
            // The leftmost pixel is the highest bit: x = 10 sets 0x80 >> 2 = 0x20 in byte 1.
            var row = new byte[maskStride];
            for (int x = 0; x < size; x++)
                if (rgba[(y * size + x) * 4 + 3] == 0)
                    row[x / 8] |= (byte)(0x80 >> (x % 8));
            w.Write(row);
        }
        w.Flush();
        return s.ToArray();
    }

    private static byte[] Png(int size, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // Must be disposed before raw is read, since only then is the end of the compressed data
        // written; leaveOpen keeps raw usable.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < size; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * size * 4, size * 4);
            }
        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        // Length and type share this buffer, but the checksum covers only type and data, hence the
        // AsSpan(4) below.
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++)
            head[4 + i] = (byte)type[i];
        png.Write(head);
        png.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(head.AsSpan(4), data));
        png.Write(crc);
    }

    private static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        // The register starts as all ones and is inverted at the end, as PNG's CRC-32 requires;
        // both parts run through it as one sequence.
        uint c = 0xFFFFFFFF;
        foreach (var part in new[] { type.ToArray(), data.ToArray() })
            foreach (byte b in part)
            {
                c ^= b;
                for (int k = 0; k < 8; k++)
                    c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}
