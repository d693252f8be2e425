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

/// <summary>The game's music and effects.</summary>
internal static class Sounds
{
    /// <summary>A looping tune of bass, chords, melody and a shaker, from a theme's key and tempo.</summary>
    public static byte[] Music(int root, bool minor, float bpm, int bars, int seed)
    {
        var beat = 60f / bpm;
        var synth = new Synth(bars * 4 * beat);
        int[] progression = minor ? [0, 5, 3, 4] : [0, 5, 3, 4];
        var rng = new Random(seed);
        for (var bar = 0; bar < bars; bar++)
        {
            var chordRoot = progression[bar % progression.Length];
            var t0 = bar * 4 * beat;
            var triad = new[] { Synth.Degree(root, chordRoot, minor), Synth.Degree(root, chordRoot + 2, minor), Synth.Degree(root, chordRoot + 4, minor) };
            for (var b = 0; b < 4; b++)
            {
                synth.Tone(t0 + b * beat, beat * 0.9f, Synth.Note(triad[0] - 24), 0.32f, Synth.Wave.Triangle, 2.5f);
                synth.Chord(t0 + b * beat + beat / 2, beat * 0.45f, 0.22f, Synth.Wave.Saw, 6f, triad);
                synth.Noise(t0 + b * beat, 0.05f, 0.06f, 60f, seed + bar * 4 + b, 0.9f);
                synth.Noise(t0 + b * beat + beat / 2, 0.04f, 0.04f, 80f, seed + 1000 + bar * 4 + b, 0.9f);
            }
            for (var step = 0; step < 8; step++)
            {
                if (rng.NextDouble() < 0.25) continue;
                var degree = chordRoot + new[] { 0, 2, 4, 7, 4, 2 }[rng.Next(6)];
                synth.Tone(t0 + step * beat / 2, beat * 0.5f, Synth.Note(Synth.Degree(root, degree, minor) + 12), 0.2f, Synth.Wave.Bell, 4f);
            }
        }
        return synth.Wav();
    }

    /// <summary>A rising run of bell notes and a final chord, longer and higher for bigger wins.</summary>
    public static byte[] Fanfare(int root, int notes, float step, float hold)
    {
        var synth = new Synth(notes * step + hold + 0.3f);
        for (var i = 0; i < notes; i++) synth.Tone(i * step, step * 2.5f, Synth.Note(Synth.Degree(root, i) + 12), 0.4f, Synth.Wave.Bell, 3f);
        synth.Chord(notes * step, hold, 0.8f, Synth.Wave.Square, 1.2f, root + 12, root + 16, root + 19, root + 24);
        synth.Noise(notes * step, hold, 0.1f, 2f, root + notes, 0.7f);
        return synth.Wav();
    }

    public static byte[] Jingle(int seed, int root, int length = 4)
    {
        var rng = new Random(seed);
        var synth = new Synth(length * 0.11f + 0.5f);
        var degree = 0;
        for (var i = 0; i < length; i++)
        {
            degree += rng.Next(1, 3);
            synth.Tone(i * 0.11f, 0.3f, Synth.Note(Synth.Degree(root, degree) + 12), 0.5f, Synth.Wave.Bell, 5f);
        }
        synth.Chord(length * 0.11f, 0.45f, 0.5f, Synth.Wave.Triangle, 4f, Synth.Degree(root, degree), Synth.Degree(root, degree + 2), Synth.Degree(root, degree + 4));
        return synth.Wav();
    }

    public static byte[] Click(int seed, float pitch, float length = 0.08f) =>
        new Synth(length + 0.02f).Noise(0, length, 0.7f, 50f, seed, 0.6f).Tone(0, length, pitch, 0.5f, Synth.Wave.Sine, 40f).Wav();

    public static byte[] ReelStop(int index) =>
        new Synth(0.35f).Noise(0, 0.3f, 0.8f, 25f, 70 + index, 0.25f).Tone(0, 0.3f, 90 + 12 * index, 0.7f, Synth.Wave.Sine, 14f).Tone(0.01f, 0.1f, 900 + 80 * index, 0.15f, Synth.Wave.Square, 40f).Wav();

    public static byte[] Sweep(float from, float to, float length, float volume, Synth.Wave wave = Synth.Wave.Sine) =>
        new Synth(length).Tone(0, length, from, volume, wave, 0.5f, glide: to / from - 1).Wav();

    public static byte[] Cash() =>
        new Synth(0.9f).Tone(0, 0.5f, Synth.Note(15), 0.4f, Synth.Wave.Bell, 5).Tone(0.08f, 0.6f, Synth.Note(22), 0.4f, Synth.Wave.Bell, 4)
            .Noise(0.05f, 0.4f, 0.2f, 8, 5, 0.95f).Wav();

    public static byte[] Lose() =>
        new Synth(1.1f).Tone(0, 0.35f, Synth.Note(0), 0.5f, Synth.Wave.Saw, 3).Tone(0.3f, 0.35f, Synth.Note(-2), 0.5f, Synth.Wave.Saw, 3)
            .Tone(0.6f, 0.5f, Synth.Note(-5), 0.5f, Synth.Wave.Saw, 2, glide: -0.1f).Wav();
    /// <summary>
    /// The wheel of fortune's turn: ratchet ticks that slow as an ease-out turn does, over a
    /// shimmer that falls with them, for <paramref name="length"/> seconds.
    /// </summary>
    public static byte[] FortuneSpin(float length)
    {
        var synth = new Synth(length + 0.1f);
        synth.Tone(0, length, Synth.Note(12), 0.08f, Synth.Wave.Triangle, 0.6f, glide: -0.5f);
        // An ease-out turn has covered 1 − (1 − t)² of its way; a tick sounds at every twelfth of a turn of it.
        const int ticks = 48;
        for (var k = 1; k < ticks; k++)
        {
            var t = length * (1f - MathF.Sqrt(1f - k / (float)ticks));
            synth.Noise(t, 0.025f, 0.45f, 60f, 900 + k, 0.7f).Tone(t, 0.03f, 1500 - 8 * k, 0.25f, Synth.Wave.Sine, 50f);
        }
        return synth.Wav();
    }
}
