using Slots.Engine;

namespace Slots.Windows;

/// <summary>
/// A timeline of a fixed length: each cue runs once when the play reaches its time, and
/// <see cref="onFinished"/> runs at the end. It plays in game time.
/// </summary>
public sealed class CelebrationAnimation : Component
{
    public float length = 4f;
    public readonly List<(float at, Action action)> cues = new();
    public readonly List<Action> onFinished = new();

    public float elapsed { get; private set; }
    public bool isPlaying { get; private set; }
    private int _next;

    public CelebrationAnimation At(float seconds, Action action)
    {
        cues.Add((seconds, action));
        return this;
    }

    public void Play()
    {
        cues.Sort((a, b) => a.at.CompareTo(b.at));
        elapsed = 0f;
        _next = 0;
        isPlaying = true;
        RunCues();
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        elapsed += Time.deltaTime;
        RunCues();
        if (elapsed < length) return;
        isPlaying = false;
        foreach (var done in onFinished.ToArray()) done();
    }

    private void RunCues()
    {
        while (_next < cues.Count && cues[_next].at <= elapsed)
        {
            var cue = cues[_next++];
            try { cue.action(); }
            catch (Exception e) { Log.Error($"Celebration cue at {cue.at:0.##} s failed: {e.Message}"); }
        }
    }
}
