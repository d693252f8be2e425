namespace Slots.Art;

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
