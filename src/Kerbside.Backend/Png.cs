/*
 * Builds a complete PNG in memory. Gradient computes the raw pixel rows, then writes the signature
 * and the IHDR, IDAT and IEND chunks in the order the format demands. Chunk frames each one with
 * length, type and checksum, which Crc works out from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kerbside.Backend;

/// <summary>Writes small RGB pictures as PNG, so the seeded news have pictures without shipping image files.</summary>
public static class Png
{
    /// <summary>A left-to-right gradient between two colours.</summary>
    public static byte[] Gradient(int width, int height, (byte R, byte G, byte B) from, (byte R, byte G, byte B) to)
    {
        var raw = new byte[height * (width * 3 + 1)];
        var i = 0;
        for (var y = 0; y < height; y++)
        {
            raw[i++] = 0; // no filter
            for (var x = 0; x < width; x++)
            {
                // Runs from 0 at the left edge to 1 at the right; the width 1 case avoids 0 / 0.
                // For width 3, a channel going from 0 to 255 gives 0, 127, 255, as the cast drops
                // the fraction.
                var t = width == 1 ? 0f : x / (float)(width - 1);
                raw[i++] = (byte)(from.R + (to.R - from.R) * t);
                raw[i++] = (byte)(from.G + (to.G - from.G) * t);
                raw[i++] = (byte)(from.B + (to.B - from.B) * t);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // Disposing the zlib stream writes its last block and checksum, so that must happen
            // before packed is read.
            using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(raw);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum covers type and data but not the length. Chaining the calls equals one pass
        // over both, so the inversion comes only at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        png.Write(number);
    }

    private static readonly uint[] CrcTable = BuildTable();

    /// <summary>
    /// Entry n is byte n run through eight single-bit CRC steps, lowest bit first, so Crc handles a
    /// whole byte per lookup.
    /// </summary>
    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
