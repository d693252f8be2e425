namespace Slots.Engine;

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
