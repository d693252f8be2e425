namespace Slots.Engine;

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
