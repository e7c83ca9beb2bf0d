/*
 * Builds a small PNG file in memory without an imaging library. Png fills a buffer of uncompressed
 * scanlines, then writes the signature and the IHDR, IDAT and IEND chunks in the order the format
 * demands. Chunk frames each of them with its length and a checksum from Crc32. The same name
 * gives the same picture, so nothing needs storing.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Servers.Publisher;

/// <summary>Draws a channel icon: a 64 x 64 PNG in a colour taken from the icon's name, with a light border.</summary>
public static class ChannelIcon
{
    private const int Size = 64;

    public static byte[] Png(string name)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(name));
        // Each row is one filter byte plus three bytes per pixel: 64 * (1 + 192) = 12352 bytes.
        var raw = new byte[Size * (1 + Size * 3)];
        for (var y = 0; y < Size; y++)
        {
            var row = y * (1 + Size * 3);
            // Filter type 0 means the row's bytes are stored unfiltered.
            raw[row] = 0;
            for (var x = 0; x < Size; x++)
            {
                var border = x < 3 || y < 3 || x >= Size - 3 || y >= Size - 3;
                // Skips the filter byte; for x = 2, y = 1 this is 193 + 1 + 6 = 200.
                var p = row + 1 + x * 3;
                raw[p] = border ? (byte)240 : hash[0];
                raw[p + 1] = border ? (byte)240 : hash[1];
                raw[p + 2] = border ? (byte)240 : hash[2];
            }
        }

        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // The last three bytes stay zero: deflate compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8; // bit depth
        header[9] = 2; // colour type: RGB
        Chunk(png, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // Must be disposed before ToArray, since that writes the stream's remaining data and
            // trailer; leaveOpen keeps the target usable.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                zlib.Write(raw);
            }

            Chunk(png, "IDAT", compressed.ToArray());
        }

        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum covers type and data but not the length. Crc32 returns the uninverted
        // register, so the calls can be chained and the final inversion happens once here.
        var crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        Span<byte> sum = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, crc);
        png.Write(sum);
    }

    /// <summary>The PNG chunk checksum (CRC-32, polynomial 0xEDB88320), continued from <paramref name="crc"/>.</summary>
    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return crc;
    }
}
