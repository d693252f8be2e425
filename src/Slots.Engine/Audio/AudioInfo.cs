using System.Buffers.Binary;

namespace Slots.Engine;

public static class AudioInfo
{
    public static AudioFormat Detect(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8)) return AudioFormat.Ogg;
        if (b.Length >= 3 && (b[..3].SequenceEqual("ID3"u8) || (b[0] == 0xFF && (b[1] & 0xE0) == 0xE0))) return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }

    /// <summary>The length in seconds of a PCM WAV, or null when it cannot be read.</summary>
    public static float? WavLength(ReadOnlySpan<byte> b)
    {
        if (Detect(b) != AudioFormat.Wav) return null;
        int byteRate = 0;
        for (var i = 12; i + 8 <= b.Length;)
        {
            var id = b.Slice(i, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b[(i + 4)..]);
            if (size < 0) return null;
            if (id.SequenceEqual("fmt "u8) && i + 20 <= b.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(b[(i + 16)..]);
            if (id.SequenceEqual("data"u8)) return byteRate > 0 ? Math.Min(size, b.Length - i - 8) / (float)byteRate : null;
            i += 8 + size + (size & 1);
        }
        return null;
    }
}
