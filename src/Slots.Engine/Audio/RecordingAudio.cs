namespace Slots.Engine;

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
