/*
 * Turns encoded clips into Raylib sounds and plays them on channels. LoadClip leaves the Raylib
 * sound in the clip's handle, where a channel's Play finds it. Update has to be called regularly,
 * because looping channels are restarted only from there, and a channel stays in the list until it
 * is released.
 */
using Raylib_cs;
using Slots.Engine;

namespace Slots.Desktop;

/// <summary>
/// Sound through Raylib. Clips are decoded by content (WAV, OGG, MP3) whatever their name
/// ends with; each play uses an alias of the clip so effects can overlap.
/// </summary>
public sealed class RaylibAudio : IAudio
{
    private readonly List<Channel> _channels = new();

    public AudioClip? LoadClip(string name, byte[] encoded)
    {
        // Raylib chooses its decoder by file extension, so the detected format is turned into one.
        var type = AudioInfo.Detect(encoded) switch
        {
            AudioFormat.Wav => ".wav",
            AudioFormat.Ogg => ".ogg",
            AudioFormat.Mp3 => ".mp3",
            _ => null,
        };
        if (type is null) return null;
        var wave = Raylib.LoadWaveFromMemory(type, encoded);
        // Data that does not decode gives an empty wave; leaving here also keeps the division
        // below from meeting a zero rate.
        if (wave.SampleCount == 0 || wave.SampleRate == 0) return null;
        // In seconds: 88200 samples at a rate of 44100 make 2.
        var length = wave.SampleCount / (float)wave.SampleRate;
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return new AudioClip(name, length, sound);
    }

    public IAudioChannel CreateChannel()
    {
        var channel = new Channel(this);
        _channels.Add(channel);
        return channel;
    }

    public void Update()
    {
        foreach (var c in _channels) c.Tick();
    }

    private sealed class Channel(RaylibAudio owner) : IAudioChannel
    {
        private Sound? _alias;
        private bool _playing;
        private float _volume = 1f, _pitch = 1f;

        public AudioClip? clip { get; set; }
        public bool loop { get; set; }
        /// <summary>
        /// A looping channel counts as playing even in the gap between its end and the next Tick.
        /// For the others _playing stays true after the sound runs out, so Raylib is asked.
        /// </summary>
        public bool isPlaying => _playing && (loop || (_alias is { } a && Raylib.IsSoundPlaying(a)));

        public float volume
        {
            get => _volume;
            set { _volume = value; if (_alias is { } a) Raylib.SetSoundVolume(a, value); }
        }

        public float pitch
        {
            get => _pitch;
            set { _pitch = value; if (_alias is { } a) Raylib.SetSoundPitch(a, value); }
        }

        public void Play()
        {
            // Frees the previous alias first, so a channel holds one at a time; with no clip set,
            // Play therefore only silences the channel.
            Stop();
            if (clip?.handle is not Sound source) return;
            var alias = Raylib.LoadSoundAlias(source);
            _alias = alias;
            // A new alias does not know the channel's settings, including those made while nothing
            // was loaded.
            Raylib.SetSoundVolume(alias, _volume);
            Raylib.SetSoundPitch(alias, _pitch);
            Raylib.PlaySound(alias);
            _playing = true;
        }

        /// <summary>Raylib sounds do not loop: a looping channel starts again when it ends.</summary>
        public void Tick()
        {
            if (_playing && loop && _alias is { } a && !Raylib.IsSoundPlaying(a)) Raylib.PlaySound(a);
        }

        public void Stop()
        {
            _playing = false;
            // A repeated Stop leaves here, so an alias is not unloaded twice.
            if (_alias is not { } a) return;
            Raylib.StopSound(a);
            Raylib.UnloadSoundAlias(a);
            _alias = null;
        }

        public void Release()
        {
            Stop();
            owner._channels.Remove(this);
        }
    }
}
