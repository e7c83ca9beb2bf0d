/*
 * Tells a picture from other bytes by its leading signature and takes the size from fixed header
 * offsets, without decoding any pixels. TryRead tries PNG, GIF and JPEG in turn and stops at the
 * first match; each helper checks lengths before slicing, so truncated data gives false, not an
 * exception.
 */
using System.Buffers.Binary;

namespace Platform.Http;

/// <summary>Reads the pixel size from the header of a PNG, JPEG or GIF file.</summary>
public static class ImageHeader
{
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static bool TryRead(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        var found = TryPng(data, ref width, ref height) || TryGif(data, ref width, ref height) || TryJpeg(data, ref width, ref height);
        // A recognised header with a zero side still fails, and may leave the other side non-zero,
        // so use the sizes only on true.
        return found && width > 0 && height > 0;
    }

    private static bool TryPng(ReadOnlySpan<byte> data, ref int width, ref int height)
    {
        // Signature, then the IHDR chunk: length, "IHDR", width, height (big-endian).
        if (data.Length < 24 || !data.StartsWith(PngSignature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }

        // Read as signed: a value of 0x80000000 or more turns negative and is rejected by TryRead.
        width = BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4));
        return true;
    }

    private static bool TryGif(ReadOnlySpan<byte> data, ref int width, ref int height)
    {
        if (data.Length < 10 || !(data.StartsWith("GIF87a"u8) || data.StartsWith("GIF89a"u8)))
        {
            return false;
        }

        width = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(6, 2));
        height = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(8, 2));
        return true;
    }

    private static bool TryJpeg(ReadOnlySpan<byte> data, ref int width, ref int height)
    {
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
        {
            return false;
        }

        // Walk the marker segments up to the first start-of-frame, which carries height and width.
        var at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF)
            {
                return false;
            }

            var marker = data[at + 1];
            // Extra 0xFF bytes may pad a marker; stepping one byte makes FF FF C0 read as marker
            // C0.
            if (marker == 0xFF)
            {
                at++;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at + 2, 2));
            // C4, C8 and CC lie inside the frame range but are not frame headers, so they are
            // skipped by length.
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                // Marker 2, length 2, precision 1, height 2 and width 2 make 9 bytes.
                if (at + 9 > data.Length)
                {
                    return false;
                }

                height = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at + 7, 2));
                return true;
            }

            if (length < 2)
            {
                return false;
            }

            // The length counts its own two bytes but not the marker: a segment at 2 with length
            // 16 leads to 20.
            at += 2 + length;
        }

        return false;
    }
}
