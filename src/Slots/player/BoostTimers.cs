using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Windows;
using static Slots.Windows.WindowTemplates;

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

/// <summary>Builds the boosts' badges, upper right of the slot screen, above the double-up control.</summary>
public static class BoostTimersTemplate
{
    public const string AtlasName = "Boosts";
    public const string ObjectName = "boost_timers";

    public static readonly Vector3 Place = new(768, 0, 0);
    public const float Top = 386, Step = 66;
    public static readonly Vector2 PlateSize = new(380, 64);

    private static Atlas? Art() => ResourcesDownloader.Loaded<Atlas>(AtlasName, EResourceType.atlas);

    public static BoostTimersDisplay Build(GameObject screen, WinDoubleManager? doubleUp = null)
    {
        var atlas = Art();
        var root = new GameObject(ObjectName, screen) { localPosition = Place, depth = 25 };
        root.AddComponent<Panel>();
        (string sku, string icon, string title, Func<Player, DateTime> expiry)[] boosts =
        [
            (PriceManager.TripleLevelBonus, "boost_level", Boosts.TripleLevelBonusTitle, p => p.triple_level_bonus_expire_time),
            (PriceManager.DoubleEarnings, "boost_wins", Boosts.DoubleEarningsTitle, p => p.double_earnings_expire_time),
            (PriceManager.DoubleBonuses, "boost_bonus", Boosts.DoubleBonusesTitle, p => p.double_bonuses_expire_time),
        ];
        var display = new BoostTimersDisplay { top = Top, step = Step, doubleUp = doubleUp };
        foreach (var (sku, icon, title, expiry) in boosts)
        {
            var badge = new GameObject("boost_" + sku, root) { depth = 1 };
            badge.AddComponent<Panel>();
            AddSprite(badge, "plate", atlas, "boost_plate", Vector3.Zero, PlateSize).gameObject.depth = 0;
            var glow = AddSprite(badge, "glow", atlas, "boost_glow", new Vector3(-138, 0, 0), new Vector2(92, 92));
            glow.gameObject.depth = 1;
            var breathe = TweenAlpha.Begin(glow.gameObject, 1.2f, 0.25f);
            breathe.style = Tweener.Style.PingPong;
            breathe.method = Tweener.Method.EaseInOut;
            AddSprite(badge, "icon", atlas, icon, new Vector3(-138, 0, 0), new Vector2(64, 64)).gameObject.depth = 2;
            var name = AddLabel(badge, "lbl_boost_name_" + sku, title, 24, Color.FromHex("ffd84a"), new Vector3(30, 12, 0), 240);
            name.effect = LabelEffect.Outline;
            name.effectColor = Color.FromHex("3a1a00");
            name.gameObject.depth = 3;
            var time = AddLabel(badge, "lbl_boost_time_" + sku, "", 26, Color.white, new Vector3(30, -13, 0), 240);
            time.effect = LabelEffect.Shadow;
            time.effectColor = new Color(0, 0, 0, 0.7f);
            time.gameObject.depth = 3;
            display.badges.Add(new BoostTimersDisplay.Badge { sku = sku, root = badge, timeLabel = time, expiry = expiry });
        }
        root.AddComponent(display);
        return display;
    }
}
