namespace Slots.Art;

/// <summary>
/// Synthesises the game's sounds as 16-bit mono WAV at 22,050 Hz: tones with envelopes,
/// chords, noise bursts and loops. Everything is computed, so the bytes never change.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 22050;
    private readonly float[] _buffer;

    public Synth(float seconds) => _buffer = new float[(int)(seconds * Rate)];

    public float Seconds => _buffer.Length / (float)Rate;

    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    public enum Wave { Sine, Square, Saw, Triangle, Bell }

    /// <summary>Adds a tone with a quick attack and an exponential decay.</summary>
    public Synth Tone(float start, float length, float freq, float volume, Wave wave = Wave.Sine, float decay = 3f, float glide = 0f)
    {
        var from = (int)(start * Rate);
        var n = (int)(length * Rate);
        var phase = 0.0;
        for (var i = 0; i < n && from + i < _buffer.Length; i++)
        {
            var t = i / (float)Rate;
            var f = freq * (1 + glide * t / length);
            phase += f / Rate;
            var p = (float)(phase - Math.Floor(phase));
            var v = wave switch
            {
                Wave.Square => p < 0.5f ? 0.6f : -0.6f,
                Wave.Saw => (2 * p - 1) * 0.6f,
                Wave.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
                Wave.Bell => MathF.Sin(p * MathF.Tau) + 0.5f * MathF.Sin(p * MathF.Tau * 2.76f) + 0.25f * MathF.Sin(p * MathF.Tau * 5.4f),
                _ => MathF.Sin(p * MathF.Tau),
            };
            var attack = Math.Min(1f, t / 0.006f);
            var release = Math.Min(1f, (length - t) / 0.02f);
            _buffer[from + i] += v * volume * attack * release * MathF.Exp(-decay * t);
        }
        return this;
    }

    public Synth Chord(float start, float length, float volume, Wave wave, float decay, params int[] notes)
    {
        foreach (var n in notes) Tone(start, length, Note(n), volume / notes.Length, wave, decay);
        return this;
    }

    /// <summary>A burst of noise from a fixed seed: clicks, shakers and stops.</summary>
    public Synth Noise(float start, float length, float volume, float decay, int seed, float lowpass = 0.5f)
    {
        var from = (int)(start * Rate);
        var n = (int)(length * Rate);
        var state = (uint)seed * 2654435761u + 1;
        var y = 0f;
        for (var i = 0; i < n && from + i < _buffer.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = (state / (float)uint.MaxValue) * 2 - 1;
            y += lowpass * (white - y);
            _buffer[from + i] += y * volume * MathF.Exp(-decay * i / Rate);
        }
        return this;
    }

    /// <summary>Notes of a scale from a root, for melodies: degree 0 is the root.</summary>
    public static int Degree(int root, int degree, bool minor = false)
    {
        int[] major = [0, 2, 4, 5, 7, 9, 11], minorScale = [0, 2, 3, 5, 7, 8, 10];
        var scale = minor ? minorScale : major;
        var octave = (int)Math.Floor(degree / 7.0);
        return root + scale[((degree % 7) + 7) % 7] + 12 * octave;
    }

    public byte[] Wav()
    {
        var peak = 0f;
        foreach (var v in _buffer) peak = Math.Max(peak, MathF.Abs(v));
        var gain = peak > 0.95f ? 0.95f / peak : 1f;
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        var data = _buffer.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var v in _buffer) w.Write((short)Math.Clamp(MathF.Round(v * gain * 32767f), -32768, 32767));
        return m.ToArray();
    }
}
