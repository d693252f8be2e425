using Slots.Engine;
using Slots.Windows;

namespace Slots.Player;

/// <summary>
/// A short plaque over the foot of the reels that says why something just happened: why
/// automatic play stopped, that a level-up raised the bet, what the free spins won. It stays
/// for a few seconds of the screen being in view: a window over it holds the count.
/// </summary>
public sealed class NoticePlaque : Component
{
    public const float ShowSeconds = 4f;
    public const int MaxLines = 3;

    // Set by the layout.
    public GameObject? plaque;
    public Label? label;
    public Sprite? back;

    /// <summary>The dark fill inside the frame; it grows with the lines too.</summary>
    public Sprite? fill;

    /// <summary>The height of the backing for one line; each further line adds <see cref="LineHeight"/>.</summary>
    public float baseHeight = 64f;
    public const float LineHeight = 44f;

    private readonly List<string> _lines = new();
    private float _shown;

    public IReadOnlyList<string> lines => _lines;
    public bool isShown => plaque is { activeSelf: true };

    protected override void Awake() => plaque?.SetActive(false);

    /// <summary>Adds a line to the plaque and shows it afresh.</summary>
    public void Show(string text)
    {
        _lines.Remove(text);
        _lines.Add(text);
        while (_lines.Count > MaxLines) _lines.RemoveAt(0);
        _shown = 0f;
        if (label is not null)
        {
            label.text = string.Join("\n", _lines);
            label.height = LineHeight * _lines.Count + 20f;
        }
        if (back is not null) back.size = back.size with { Y = baseHeight + LineHeight * (_lines.Count - 1) };
        if (fill is not null) fill.size = fill.size with { Y = baseHeight - 12f + LineHeight * (_lines.Count - 1) };
        plaque?.SetActive(true);
    }

    public void Hide()
    {
        _lines.Clear();
        plaque?.SetActive(false);
    }

    protected override void Update()
    {
        if (!isShown || WindowManager.count_window_in_list() > 0 || WindowManager.modal_window is not null) return;
        _shown += Time.deltaTime;
        if (_shown >= ShowSeconds) Hide();
    }
}
