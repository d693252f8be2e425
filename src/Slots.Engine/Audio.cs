using System.Buffers.Binary;

namespace Slots.Engine;

/// <summary>A loaded sound. The host keeps its own handle in <see cref="handle"/>.</summary>
public sealed class AudioClip
{
    public string name;
    public float length;
    public object? handle;

    public AudioClip(string name, float length, object? handle = null)
    {
        this.name = name;
        this.length = length;
        this.handle = handle;
    }
}

/// <summary>One playing voice.</summary>
public interface IAudioChannel
{
    AudioClip? clip { get; set; }
    float volume { get; set; }
    float pitch { get; set; }
    bool loop { get; set; }
    bool isPlaying { get; }
    void Play();
    void Stop();
    void Release();
}

/// <summary>What a host does with sound.</summary>
public interface IAudio
{
    /// <summary>A clip from encoded bytes (WAV, OGG or MP3, told by content), or null.</summary>
    AudioClip? LoadClip(string name, byte[] encoded);

    IAudioChannel CreateChannel();

    /// <summary>Called once a frame, so streamed music keeps playing.</summary>
    void Update();
}

public enum AudioFormat { Unknown, Wav, Ogg, Mp3 }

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

/// <summary>A scene component owning one channel of the host's audio.</summary>
public sealed class AudioSource : Component
{
    private IAudioChannel? _channel;

    public IAudioChannel channel => _channel ??= MainLoop.Audio.CreateChannel();

    public AudioClip? clip { get => channel.clip; set => channel.clip = value; }
    public float volume { get => channel.volume; set => channel.volume = value; }
    public float pitch { get => channel.pitch; set => channel.pitch = value; }
    public bool loop { get => channel.loop; set => channel.loop = value; }
    public bool isPlaying => _channel?.isPlaying ?? false;

    public void Play() => channel.Play();
    public void Stop() => _channel?.Stop();

    protected override void OnDestroy()
    {
        _channel?.Stop();
        _channel?.Release();
    }
}

/// <summary>
/// Audio without a device: clips know their length, channels play for that long in game
/// time, and every start and stop is recorded so tests can ask what was heard.
/// </summary>
public sealed class RecordingAudio : IAudio
{
    public readonly record struct Played(string clip, float volume, float pitch, bool loop, int frame);

    private readonly List<Played> _played = new();
    public IReadOnlyList<Played> played => _played;

    public AudioClip? LoadClip(string name, byte[] encoded)
    {
        var format = AudioInfo.Detect(encoded);
        if (format == AudioFormat.Unknown) return null;
        return new AudioClip(name, AudioInfo.WavLength(encoded) ?? 1f);
    }

    public IAudioChannel CreateChannel() => new Channel(this);

    public void Update() { }

    public bool WasPlayed(string clip) => _played.Any(p => p.clip == clip);

    public void Clear() => _played.Clear();

    private sealed class Channel(RecordingAudio owner) : IAudioChannel
    {
        private float _endsAt;
        private bool _playing;

        public AudioClip? clip { get; set; }
        public float volume { get; set; } = 1f;
        public float pitch { get; set; } = 1f;
        public bool loop { get; set; }
        public bool isPlaying => _playing && (loop || Time.time < _endsAt);

        public void Play()
        {
            if (clip is null) return;
            _playing = true;
            _endsAt = Time.time + clip.length / Math.Max(0.01f, pitch);
            owner._played.Add(new Played(clip.name, volume, pitch, loop, Time.frameCount));
        }

        public void Stop() => _playing = false;
        public void Release() => _playing = false;
    }
}
