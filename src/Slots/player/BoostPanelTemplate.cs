using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Slot;
using static Slots.Windows.WindowTemplates;

namespace Slots.Player;

/// <summary>
/// The slot screen's boost button at the top left with the panel it slides in, and the plate
/// of extra marks held at the right, below the boosts' time left.
/// </summary>
public static class BoostPanelTemplate
{
    public const string AtlasName = "BoostPanel";
    public const string PanelTemplate = "boost_panel";

    /// <summary>Where the button stands: left of the reels' frame, level with the panel it shows.</summary>
    public static readonly Vector3 ButtonAt = new(-845, 200, 0);

    public static readonly Vector2 PanelSize = new(520, 352);

    /// <summary>Where the extra-marks plate stands: right of the reels' frame, in the lower half.</summary>
    public static readonly Vector3 ExtraMarksAt = new(752, -128, 0);

    public static readonly Vector2 ExtraPlateSize = new(350, 330);

    /// <summary>Above the reels, their lines and the test panel; below the windows.</summary>
    public const int Depth = 62;

    /// <summary>Below the double-up control, which takes the same place while it is offered.</summary>
    public const int ExtraMarksDepth = 20;

    private static readonly Color Gold = Color.FromHex("ffd84a"), Outline = Color.FromHex("3a0a20"), Lilac = Color.FromHex("f0d8ff");

    public static Atlas? BoostAtlas() => ResourcesDownloader.Loaded<Atlas>(AtlasName, EResourceType.atlas);

    public static void Register() => Templates.Register(PanelTemplate, BuildPanel);

    public static void Build(GameObject root, UISlotController controller)
    {
        BuildButton(root);
        ExtraMarks(root, controller);
    }

    private static Label Caption(GameObject parent, string name, string text, int size, Color color, Vector3 at, float width, int depth = 3)
    {
        var l = AddLabel(parent, name, text, size, color, at, width);
        l.effect = LabelEffect.Outline;
        l.effectColor = Outline;
        l.gameObject.depth = depth;
        return l;
    }

    private static void BuildButton(GameObject root)
    {
        var atlas = BoostAtlas();
        // The panel is made in here, so it slides in from the screen's edge and under the button.
        var holder = new GameObject("boost", root) { depth = Depth };
        holder.AddComponent(new Panel { clipping = Clipping.Clip, clipSize = new Vector2(1920, 1080) });

        var o = new GameObject("btn_boost", holder) { localPosition = ButtonAt, depth = 20 };
        o.SetActive(false);
        var halo = AddSprite(o, "boost_halo", atlas, "boost_halo", Vector3.Zero, new Vector2(300, 300));
        halo.gameObject.depth = -1;
        halo.gameObject.AddComponent(new TweenScale { from = new Vector3(0.9f, 0.9f, 1), to = new Vector3(1.08f, 1.08f, 1), duration = 1.1f, style = Tweener.Style.PingPong, method = Tweener.Method.EaseInOut });
        var bg = o.AddComponent<Sprite>();
        bg.atlas = atlas;
        bg.spriteName = "boost_button";
        bg.size = new Vector2(180, 180);
        var collider = o.AddComponent<Collider>();
        var icon = AddSprite(o, "boost_icon", atlas, "boost_icon", new Vector3(0, 4, 0), new Vector2(120, 120));
        icon.gameObject.depth = 2;
        var label = Caption(o, "lbl_boost", SlotBoostButton.ReadyText, 30, Gold, new Vector3(0, -112, 0), 230);
        // While a boost is armed: its multiplier on a gold-edged badge at the button's shoulder, beating gently.
        var badge = new GameObject("boost_armed", o) { localPosition = new Vector3(62, 66, 0), depth = 5 };
        AddSprite(badge, "boost_armed_bg", atlas, "boost_price", Vector3.Zero, new Vector2(96, 52)).gameObject.depth = 0;
        var armed = Caption(badge, "lbl_boost_armed", "", 34, Gold, new Vector3(0, 2, 0), 90, depth: 1);
        badge.AddComponent(new TweenScale { from = Vector3.One, to = new Vector3(1.12f, 1.12f, 1), duration = 0.6f, style = Tweener.Style.PingPong, method = Tweener.Method.EaseInOut });
        badge.SetActive(false);
        var boost = new SlotBoostButton
        {
            m_collider = collider, spriteBg = bg, spriteIco = icon, labelBoost = label,
            boostPanel = Templates.Get(PanelTemplate), halo = halo.gameObject, armedBadge = badge, armedLabel = armed,
        };
        o.AddComponent<Button>().onClick.Add(boost.OnClick);
        o.AddComponent(boost);
        o.SetActive(true);
    }

    /// <summary>The panel: a title, a card per offer with its price, the crystals held and the crystal shop.</summary>
    private static GameObject BuildPanel(GameObject? parent)
    {
        var atlas = BoostAtlas();
        var root = new GameObject(PanelTemplate, parent) { depth = 10 };
        root.SetActive(false);
        var back = AddSprite(root, "boost_panel_bg", atlas, "boost_panel", Vector3.Zero, PanelSize);
        back.gameObject.depth = 0;
        back.gameObject.AddComponent<Collider>();   // a tap between the cards goes nowhere
        Caption(root, "lbl_boost_title", "BOOST YOUR NEXT WIN", 32, Gold, new Vector3(0, 140, 0), 470);

        var costs = new List<Label>();
        var offers = new List<Button>();
        for (var i = 0; i < BoostOffers.Table.Length; i++)
        {
            var (multiplier, _) = BoostOffers.Table[i];
            var card = new GameObject("btn_boost_x" + multiplier, root) { localPosition = new Vector3((i - 1) * 160f, 10, 0), depth = 2 };
            var face = card.AddComponent<Sprite>();
            face.atlas = atlas;
            face.spriteName = "boost_card_" + multiplier;
            face.size = new Vector2(144, 200);
            card.AddComponent<Collider>();
            offers.Add(card.AddComponent<Button>());
            card.AddComponent(new ButtonMessage { functionName = nameof(SlotBoostButton.BuyBoost), argument = multiplier });
            Caption(card, "lbl_next_win", "NEXT WIN", 22, Color.white, new Vector3(0, -24, 0), 140);
            AddSprite(card, "price_well", atlas, "boost_price", new Vector3(0, -66, 0), new Vector2(120, 44)).gameObject.depth = 3;
            AddSprite(card, "price_crystal", UiAtlas(), "crystal", new Vector3(-31, -66, 0), new Vector2(36, 36)).gameObject.depth = 4;
            costs.Add(Caption(card, "lbl_cost", "", 30, Color.white, new Vector3(18, -64, 0), 70, depth: 4));
        }

        AddSprite(root, "crystals_well", atlas, "boost_price", new Vector3(-120, -122, 0), new Vector2(200, 52)).gameObject.depth = 2;
        AddSprite(root, "crystals_icon", UiAtlas(), "crystal in", new Vector3(-196, -122, 0), new Vector2(60, 60)).gameObject.depth = 3;
        var crystals = Caption(root, "lbl_boost_crystals", "0", 32, Color.white, new Vector3(-104, -120, 0), 140);

        var shop = AddButton(root, "btn_boost_shop", "btn_green", "+ CRYSTALS", new Vector3(112, -122, 0), () => { }, new Vector2(230, 58));
        SpinControlsTemplate.ButtonCaption(shop, 30);
        shop.gameObject.AddComponent(new ButtonMessage { functionName = nameof(SlotBoostButton.ShowBuyCrystalsWindow) });

        root.AddComponent(new BoostPanelHandler { labelsCost = costs.ToArray(), labelCrystals = crystals, offers = offers.ToArray() });
        root.SetActive(true);
        return root;
    }

    /// <summary>The extra-marks plate: a row per kind with the machine's own mark and the count held.</summary>
    private static void ExtraMarks(GameObject root, UISlotController controller)
    {
        var atlas = BoostAtlas();
        var o = new GameObject("extra_marks", root) { localPosition = ExtraMarksAt, depth = ExtraMarksDepth };
        o.SetActive(false);
        var panel = o.AddComponent<Panel>();
        AddSprite(o, "extra_plate", atlas, "extra_plate", Vector3.Zero, ExtraPlateSize).gameObject.depth = 0;
        Caption(o, "lbl_extra_title", "EXTRA MARKS", 34, Gold, new Vector3(0, 130, 0), 320);
        var kinds = new[] { (EExtraMarkType.scatter, "lbl_extra_scatter"), (EExtraMarkType.wild, "lbl_extra_wild"), (EExtraMarkType.bonus, "lbl_extra_bonus") };
        var labels = new Label[kinds.Length];
        var pictures = new Sprite[kinds.Length];
        for (var i = 0; i < kinds.Length; i++)
        {
            var (kind, name) = kinds[i];
            var y = 56 - i * 86f;
            AddSprite(o, "extra_row_" + kind, atlas, "extra_row", new Vector3(0, y, 0), new Vector2(300, 78)).gameObject.depth = 1;
            // The marks are drawn for a reel cell, with room around them: a little larger than the row.
            pictures[i] = AddSprite(o, "extra_mark_" + kind, null, "", new Vector3(-90, y, 0), new Vector2(95, 100));
            pictures[i].gameObject.depth = 2;
            Caption(o, "lbl_extra_times_" + kind, "×", 34, Lilac, new Vector3(18, y - 2, 0), 40);
            labels[i] = Caption(o, name, "0", 46, Gold, new Vector3(78, y, 0), 110);
        }
        o.AddComponent(new ExtraMarkCountWndController { labelScatterCount = labels[0], labelWildCount = labels[1], labelBonusCount = labels[2] });
        o.AddComponent(new ExtraMarkPictures { controller = controller, kinds = kinds.Select(k => k.Item1).ToArray(), pictures = pictures });
        if (root.FindDeep("double_up")?.GetComponent<Panel>() is { } doubleUp) o.AddComponent(new GiveWay { own = panel, other = doubleUp });
        o.SetActive(true);
    }
}
