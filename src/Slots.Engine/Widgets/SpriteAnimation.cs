/*
 * Awake collects frame names from the atlas of the Sprite on the same object; Update turns elapsed
 * time into an index in that list and writes the name to the sprite. A later change of atlas or
 * prefix takes effect only through RebuildSpriteList. Play and Pause just flip a flag, so
 * replaying a finished run from its first frame takes ResetToBeginning.
 */
namespace Slots.Engine;

/// <summary>Plays the sprites of an atlas whose names start with <see cref="namePrefix"/>, at a frame rate.</summary>
public sealed class SpriteAnimation : Component
{
    public string namePrefix = "";
    public int framesPerSecond = 30;
    public bool loop = true;
    public readonly List<Action> onFinished = new();

    private readonly List<string> _frames = new();
    private Sprite? _sprite;
    private float _elapsed;
    private int _index;
    private bool _playing = true;

    public bool isPlaying => _playing && isActiveAndEnabled;
    public int frameCount => _frames.Count;
    public int frameIndex => _index;

    protected override void Awake() => RebuildSpriteList();

    /// <summary>Collects the frames again, after the atlas or prefix changed.</summary>
    public void RebuildSpriteList()
    {
        _sprite = gameObject.GetComponent<Sprite>();
        _frames.Clear();
        if (_sprite?.atlas is { } atlas) _frames.AddRange(atlas.GetNamesWithPrefix(namePrefix));
    }

    public void Play() { _playing = true; }
    public void Pause() { _playing = false; }

    public void ResetToBeginning()
    {
        _playing = true;
        _elapsed = 0;
        _index = 0;
        if (_sprite is not null && _frames.Count > 0) _sprite.spriteName = _frames[0];
    }

    protected override void Update()
    {
        if (!_playing || _frames.Count == 0 || framesPerSecond <= 0 || _sprite is null) return;
        _elapsed += Time.deltaTime;
        var step = 1f / framesPerSecond;
        // One update can pass several frames, and the remainder carries over: at 10 frames per
        // second, 0.25 s advances two and keeps 0.05 s.
        while (_elapsed >= step)
        {
            _elapsed -= step;
            if (_index + 1 < _frames.Count) _index++;
            else if (loop) _index = 0;
            else
            {
                // Cleared before the handlers run, so one that calls ResetToBeginning leaves the
                // animation playing.
                _playing = false;
                _sprite.spriteName = _frames[_index];
                foreach (var action in onFinished.ToArray()) action();
                return;
            }
        }
        _sprite.spriteName = _frames[_index];
    }
}
