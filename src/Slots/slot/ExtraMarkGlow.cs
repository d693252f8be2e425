using System.Numerics;
using Slots.Core;
using Slots.Engine;
using Slots.Windows;

namespace Slots.Slot;

/// <summary>
/// A short glow behind each extra mark a spin placed, once its reel has settled, so the player
/// sees where the prize from the wheel landed.
/// </summary>
public sealed class ExtraMarkGlow : Component
{
    public const string GlowName = "extra_glow";
    public const string GlowSprite = "spin_glow";
    public const float RiseSeconds = 0.25f, FadeSeconds = 1.0f, Peak = 1f;
    public static readonly Vector2 GlowSize = new(250, 250);
    public static readonly Color GlowColor = Color.FromHex("ffd84a");

    public UISlotController? slotController;

    private readonly List<(Sprite glow, float born)> _glows = new();

    protected override void Start()
    {
        Listen(() => UIBaraban.OnBarababanStop += OnBarababanStop, () => UIBaraban.OnBarababanStop -= OnBarababanStop);
        Listen(() => UISlotController.OnSpinEvent += Clear, () => UISlotController.OnSpinEvent -= Clear);
    }

    /// <summary>The glows showing now.</summary>
    public int Showing => _glows.Count;

    private void OnBarababanStop(UIBaraban reel)
    {
        if (slotController?.m_slot?.spinResult is not { } spin) return;
        foreach (var placed in spin.extra_marks)
        {
            if (placed.reel != reel.id) continue;
            // A result replaced after the draw no longer shows the mark there.
            if (!spin.result_table.TryGetValue(placed.reel, out var column) || placed.row >= column.Length || column[placed.row] != placed.mark) continue;
            if (reel.GetSpriteById(placed.row) is not { } picture) continue;
            var o = new GameObject(GlowName, picture.gameObject.parent)
            {
                localPosition = picture.gameObject.localPosition,
                depth = picture.gameObject.depth - 1,
            };
            var glow = o.AddComponent<Sprite>();
            glow.atlas = WindowTemplates.UiAtlas();
            glow.spriteName = GlowSprite;
            glow.size = GlowSize;
            glow.color = GlowColor with { a = 0f };
            _glows.Add((glow, Time.time));
        }
    }

    protected override void Update()
    {
        for (var i = _glows.Count - 1; i >= 0; i--)
        {
            var (glow, born) = _glows[i];
            var age = Time.time - born;
            if (glow.isDestroyed || age >= RiseSeconds + FadeSeconds)
            {
                GameObject.Destroy(glow.gameObject);
                _glows.RemoveAt(i);
                continue;
            }
            glow.alpha = age < RiseSeconds ? Peak * age / RiseSeconds : Peak * (1 - (age - RiseSeconds) / FadeSeconds);
        }
    }

    private void Clear()
    {
        foreach (var (glow, _) in _glows) GameObject.Destroy(glow.gameObject);
        _glows.Clear();
    }

    protected override void OnDestroy() => Clear();
}
