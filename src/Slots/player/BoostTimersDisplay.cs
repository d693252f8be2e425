using System.Numerics;
using Slots.App;
using Slots.Engine;
using Slots.Windows;

namespace Slots.Player;

/// <summary>
/// The running boosts on the slot screen: a badge per boost with its name and time left.
/// A badge appears when its boost is bought and goes when it runs out; the running ones
/// stack from the top.
/// </summary>
public sealed class BoostTimersDisplay : Component
{
    public sealed class Badge
    {
        public required string sku;
        public required GameObject root;
        public required Label timeLabel;
        public required Func<Player, DateTime> expiry;
    }

    public List<Badge> badges = new();

    /// <summary>The double-up control, which rises over the lowest badge row while it is offered.</summary>
    public WinDoubleManager? doubleUp;
    public int rowsClearOfDoubleUp = 2;

    /// <summary>Where the first badge stands, and how far each next one is below it.</summary>
    public float top, step;

    protected override void Awake() => Refresh(force: true);

    protected override void Update() => Refresh(force: false);

    private void Refresh(bool force)
    {
        if (World.player is not { } p) return;
        var row = 0;
        foreach (var badge in badges)
        {
            var left = Boosts.Left(badge.expiry(p));
            var running = left > TimeSpan.Zero;
            var shown = badge.root.activeSelf;
            if (running)
            {
                badge.root.localPosition = new Vector3(0, top - row * step, 0);
                badge.timeLabel.text = Boosts.LeftText(left);
                // A badge the double-up would cover steps aside while the offer is out.
                var covered = row >= rowsClearOfDoubleUp && doubleUp is { isShown: true };
                if (badge.root.GetComponent<Panel>() is { } panel && (panel.alpha > 0.5f) == covered)
                    TweenAlpha.Begin(badge.root, 0.2f, covered ? 0f : 1f);
                row++;
            }
            if (running == shown && !force) continue;
            badge.root.SetActive(running);
            if (running && !force)
            {
                // A boost just bought pops in.
                badge.root.localScale = new Vector3(0.3f, 0.3f, 1);
                TweenScale.Begin(badge.root, 0.3f, Vector3.One).method = Tweener.Method.EaseOut;
            }
        }
    }
}
