/*
 * Tells PNG, WebP and JPEG apart by their leading bytes and reads the pixel size without decoding
 * the image. TryGetSize calls Detect, then reads that format's header: PNG and WebP have the size
 * at fixed offsets, while JPEG needs a walk from segment to segment.
 */
using System.Buffers.Binary;

namespace Slots.Engine;

/// <summary>Identifies images by content and reads their size from the header.</summary>
public static class ImageInfo
{
    public static ImageFormat Detect(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G') return ImageFormat.Png;
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8)) return ImageFormat.WebP;
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ImageFormat.Jpeg;
        return ImageFormat.Unknown;
    }

    public static bool TryGetSize(ReadOnlySpan<byte> b, out int width, out int height, out ImageFormat format)
    {
        width = height = 0;
        // The format is set even when the result is false, as for a PNG cut off before its size.
        format = Detect(b);
        switch (format)
        {
            case ImageFormat.Png when b.Length >= 24:
                width = BinaryPrimitives.ReadInt32BigEndian(b[16..]);
                height = BinaryPrimitives.ReadInt32BigEndian(b[20..]);
                return width > 0 && height > 0;
            case ImageFormat.WebP when b.Length >= 30:
                var chunk = b[12..16];
                if (chunk.SequenceEqual("VP8X"u8))
                {
                    // VP8X stores each side less one in 24 little-endian bits: bytes 7F 07 00 are
                    // 1919, so the width is 1920.
                    width = 1 + (b[24] | b[25] << 8 | b[26] << 16);
                    height = 1 + (b[27] | b[28] << 8 | b[29] << 16);
                }
                else if (chunk.SequenceEqual("VP8L"u8))
                {
                    // VP8L packs both sides, each less one, into 14 bits apiece.
                    var bits = BinaryPrimitives.ReadUInt32LittleEndian(b[21..]);
                    width = 1 + (int)(bits & 0x3FFF);
                    height = 1 + (int)((bits >> 14) & 0x3FFF);
                }
                else if (chunk.SequenceEqual("VP8 "u8))
                {
                    // Plain VP8 stores the size itself in the low 14 bits; the top two are a
                    // scale.
                    width = BinaryPrimitives.ReadUInt16LittleEndian(b[26..]) & 0x3FFF;
                    height = BinaryPrimitives.ReadUInt16LittleEndian(b[28..]) & 0x3FFF;
                }
                return width > 0 && height > 0;
            case ImageFormat.Jpeg:
                for (var i = 2; i + 9 < b.Length;)
                {
                    if (b[i] != 0xFF) { i++; continue; }
                    var marker = b[i + 1];
                    // These markers are frame headers, which hold the size; C4, C8 and CC share
                    // the range but are not.
                    if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    {
                        height = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]);
                        width = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]);
                        return width > 0 && height > 0;
                    }
                    // The segment length counts its own two bytes but not the marker's, so a
                    // length of 16 moves on by 18.
                    i += 2 + BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
                }
                return false;
            default:
                return false;
        }
    }
}
