using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Windows;
using static Slots.Windows.WindowTemplates;

namespace Slots.Player;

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
