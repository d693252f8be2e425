namespace Slots.Engine;

/// <summary>What a host does with sound.</summary>
public interface IAudio
{
    /// <summary>A clip from encoded bytes (WAV, OGG or MP3, told by content), or null.</summary>
    AudioClip? LoadClip(string name, byte[] encoded);

    IAudioChannel CreateChannel();

    /// <summary>Called once a frame, so streamed music keeps playing.</summary>
    void Update();
}
