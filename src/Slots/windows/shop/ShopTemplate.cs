using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using static Slots.Windows.WindowTemplates;

namespace Slots.Windows;

/// <summary>
/// The purchase windows and the checkout. Packs stand on cards in rows of up to four, so
/// every pack of a kind is on screen at once; the shop puts its three kinds behind tabs.
/// </summary>
public static class ShopTemplate
{
    public const string AtlasName = "Shop";

    public static readonly Vector2 WindowSize = new(1760, 980), CardSize = new(330, 350);
    public const float BoostScale = 1.3f;
    public const float CardStep = 380, RowStep = 362, FirstRowY = 118, HeaderY = 368;

    private static readonly Color Gold = Color.FromHex("f6c026");
    private static readonly Color Soft = Color.FromHex("f2e8ff");

    private static readonly (Price.EPriceType kind, string tab, string title)[] Kinds =
    [
        (Price.EPriceType.coins, "COINS", "COINS"),
        (Price.EPriceType.gems, "CRYSTALS", "CRYSTALS"),
        (Price.EPriceType.extra, "BOOSTS", "BOOSTS"),
    ];

    public static void Register()
    {
        Templates.Register(nameof(EGameWindow.wnd_add_found), parent => Purchase(parent, EGameWindow.wnd_add_found, "COINS", [Price.EPriceType.coins],
            "THE BIGGER THE PACK, THE BIGGER THE BONUS!"));
        Templates.Register(nameof(EGameWindow.wnd_add_gems), parent => Purchase(parent, EGameWindow.wnd_add_gems, "CRYSTALS", [Price.EPriceType.gems],
            "CRYSTALS BOOST YOUR NEXT WIN"));
        Templates.Register(nameof(EGameWindow.wnd_shop), parent => Purchase(parent, EGameWindow.wnd_shop, "SHOP", Kinds.Select(k => k.kind).ToArray(), null));
        Templates.Register(nameof(EGameWindow.wnd_checkout), Checkout);
    }

    private static Atlas? Art() => ResourcesDownloader.Loaded<Atlas>(AtlasName, EResourceType.atlas);

    /// <summary>The picture of a pack: coin piles and crystal heaps grow with the pack's place in the catalogue.</summary>
    public static string PictureOf(string sku, Price pack)
    {
        if (pack.price_type == Price.EPriceType.extra) return "boost_" + pack.name;
        var kin = World.priceManager.GetPriceByType(pack.price_type);
        var rank = kin.FindIndex(e => e.Key == sku) + 1;
        return pack.price_type == Price.EPriceType.coins ? $"pile_coins_{Math.Clamp(rank, 1, 7)}" : $"heap_gems_{Math.Clamp(rank, 1, 6)}";
    }

    private static GameObject Purchase(GameObject? parent, EGameWindow type, string title, Price.EPriceType[] kinds, string? tagline)
    {
        var w = new Window_Shop { type = type };
        var root = Build(parent, w, title, WindowSize);
        var panel = w.window!;
        var art = Art();
        panel.Find("btn_close")!.localPosition = new Vector3(WindowSize.X / 2 - 40, WindowSize.Y / 2 - 40, 0);
        if (tagline is not null)
        {
            var l = AddLabel(panel, "lbl_tagline", tagline, 38, Gold, new Vector3(0, HeaderY, 0), 1400);
            l.effect = LabelEffect.Outline;
            l.effectColor = Color.FromHex("3a1a00");
        }
        for (var i = 0; i < kinds.Length; i++)
        {
            var kind = kinds[i];
            var page = new GameObject("page_" + kind, panel) { depth = 2 };
            var packs = World.priceManager.GetPriceByType(kind);
            Rows(page, art, packs, w);
            // Three boosts have the room of seven packs: their cards stand larger.
            if (packs.Count <= 3)
            {
                page.localScale = new Vector3(BoostScale, BoostScale, 1);
                var note = AddLabel(page, "lbl_note", "A BOOST STARTS THE MOMENT YOU BUY IT", 28, Gold, new Vector3(0, 236 / BoostScale, 0), 1200);
                note.effect = LabelEffect.Outline;
                note.effectColor = Color.FromHex("3a1a00");
            }
            w.pages[kind] = page;
            if (kinds.Length == 1) continue;
            var (_, tabText, _) = Kinds.First(k => k.kind == kind);
            var tab = AddButton(panel, "tab_" + tabText.ToLowerInvariant(), "tab_off", tabText, new Vector3((i - 1) * 340f, HeaderY, 0), () => w.ShowTab(kind), new Vector2(320, 96));
            var sprite = tab.gameObject.GetComponent<Sprite>()!;
            sprite.atlas = art;
            tab.pressedScale = 0.97f;
            w.tabs[kind] = sprite;
        }
        w.ShowTab(kinds[0]);
        return root;
    }

    /// <summary>Cards in rows of up to four: 7 packs as 4 + 3, 6 as 3 + 3, 3 as one row between the two.</summary>
    private static void Rows(GameObject page, Atlas? art, List<KeyValuePair<string, Price>> packs, Window_Shop w)
    {
        var rows = packs.Count <= 4 ? 1 : 2;
        var perRow = (packs.Count + rows - 1) / rows;
        for (var i = 0; i < packs.Count; i++)
        {
            var row = i / perRow;
            var inRow = Math.Min(perRow, packs.Count - row * perRow);
            var x = (i % perRow - (inRow - 1) / 2f) * CardStep;
            var y = rows == 1 ? -60 / BoostScale : FirstRowY - row * RowStep;
            Card(page, art, packs[i].Key, packs[i].Value, new Vector3(x, y, 0), w);
        }
    }

    private static void Card(GameObject page, Atlas? art, string sku, Price pack, Vector3 at, Window_Shop w)
    {
        var card = new GameObject("pack_" + sku, page) { localPosition = at, depth = 1 };
        var cardArt = pack.price_type switch { Price.EPriceType.coins => "card_coins", Price.EPriceType.gems => "card_gems", _ => "card_boost" };
        AddSprite(card, "bg", art, cardArt, Vector3.Zero, CardSize);
        var marked = pack.isMostPopular || pack.isBestValue;
        if (marked)
        {
            var halo = AddSprite(card, "halo", art, "halo", new Vector3(0, 80, 0), new Vector2(320, 260));
            halo.color = (pack.isBestValue ? Color.FromHex("9cff9c") : Color.FromHex("ffd070")).WithAlpha(0.45f);
            halo.gameObject.depth = 2;
            Pulse(halo.gameObject, 1.2f, 1.1f);
        }
        var picture = AddSprite(card, "picture", art, PictureOf(sku, pack), pack.price_type == Price.EPriceType.extra ? new Vector3(0, 84, 0) : new Vector3(-26, 60, 0),
            pack.price_type == Price.EPriceType.extra ? new Vector2(160, 160) : new Vector2(220, 161));
        picture.gameObject.depth = 3;

        if (pack.price_type == Price.EPriceType.extra)
        {
            var name = AddLabel(card, "lbl_name", PackTexts.BoostNames.GetValueOrDefault(pack.name, pack.name), 25, Gold, new Vector3(0, -14, 0), 316);
            name.effect = LabelEffect.Outline;
            name.effectColor = Color.FromHex("3a0a20");
            name.gameObject.depth = 4;
            // On two lines, so it reads at the size of the other texts.
            var effect = AddLabel(card, "lbl_effect", PackTexts.BoostEffect(pack.name).Replace(" for ", "\nfor "), 24, Soft, new Vector3(0, -58, 0), 300);
            effect.height = 24 * 1.3f * 2;
            effect.gameObject.depth = 4;
        }
        else
        {
            var total = pack.GetTotal(true);
            var count = AddLabel(card, "lbl_count", PackTexts.Count(pack.count), 28, Color.FromHex("cdbde6"), new Vector3(0, -30, 0), 300);
            count.gameObject.depth = 4;
            if (total != pack.count)
            {
                // The base count struck through: the big number under it is what the player gets.
                var width = 16f * count.text.Length + 12;
                var strike = AddSprite(count.gameObject, "strike", UiAtlas(), "white", new Vector3(0, 0, 0), new Vector2(width, 4));
                strike.color = Color.FromHex("ff5a5a");
                strike.gameObject.depth = 1;
            }
            var big = AddLabel(card, "lbl_total", PackTexts.Count(total), 48, Gold, new Vector3(0, -70, 0), 316);
            big.effect = LabelEffect.Outline;
            big.effectColor = Color.FromHex("3a1a00");
            big.gameObject.depth = 4;

            var burst = AddSprite(card, "bonus", art, "bonus_burst", new Vector3(112, 44, 0), new Vector2(104, 104));
            burst.gameObject.depth = 5;
            var percent = AddLabel(burst.gameObject, "lbl_bonus", pack.GetPercentText(true), 27, Color.white, new Vector3(0, 2, 0), 100);
            percent.effect = LabelEffect.Outline;
            percent.effectColor = Color.FromHex("6a2a00");
            if (pack.GetPercent(true) > 0) Pulse(burst.gameObject, 0.8f, 1.08f);
        }

        if (marked)
        {
            var badge = AddSprite(card, "badge", art, pack.isBestValue ? "badge_best" : "badge_popular", new Vector3(0, CardSize.Y / 2 - 12, 0), new Vector2(290, 74));
            badge.gameObject.depth = 6;
            var text = AddLabel(badge.gameObject, "lbl_badge", pack.isBestValue ? "BEST VALUE" : "MOST POPULAR", 28, Color.white, new Vector3(0, 5, 0), 250);
            text.effect = LabelEffect.Outline;
            text.effectColor = new Color(0, 0, 0, 0.7f);
        }

        var buy = AddButton(card, "btn_buy_" + sku, "btn_green", PackTexts.Cost(pack), new Vector3(0, -130, 0), () => w.Buy(sku), new Vector2(240, 76));
        buy.gameObject.depth = 6;
    }

    /// <summary>Swells a little and back, over and over: the eye goes to the marked packs.</summary>
    private static void Pulse(GameObject o, float seconds, float scale)
    {
        var tween = TweenScale.Begin(o, seconds, new Vector3(scale, scale, 1));
        tween.style = Tweener.Style.PingPong;
        tween.method = Tweener.Method.EaseInOut;
    }

    private static GameObject Checkout(GameObject? parent)
    {
        var w = new Window_Checkout();
        var root = Build(parent, w, "CHECKOUT", new Vector2(1000, 660));
        var panel = w.window!;
        var art = Art();
        AddSprite(panel, "plate", art, "checkout_plate", new Vector3(0, 130, 0), new Vector2(800, 210));
        var halo = AddSprite(panel, "halo", art, "halo", new Vector3(-270, 130, 0), new Vector2(260, 220));
        halo.color = Color.FromHex("ffd070").WithAlpha(0.4f);
        w.picture = AddSprite(panel, "picture", art, "", new Vector3(-270, 130, 0), new Vector2(230, 168));
        w.picture.gameObject.depth = 2;
        w.packName = AddLabel(panel, "lbl_pack", "", 46, Gold, new Vector3(90, 150, 0), 520);
        w.packName.effect = LabelEffect.Outline;
        w.packName.effectColor = Color.FromHex("3a1a00");
        w.packName.gameObject.depth = 3;
        w.packDetail = AddLabel(panel, "lbl_pack_detail", "", 26, Color.FromHex("cdbde6"), new Vector3(90, 95, 0), 520);
        w.packDetail.gameObject.depth = 3;

        w.question = AddLabel(panel, "lbl_question", "", 58, Color.white, new Vector3(0, -30, 0), 900);
        w.question.effect = LabelEffect.Shadow;
        w.question.effectColor = new Color(0, 0, 0, 0.6f);
        w.status = AddLabel(panel, "lbl_status", Window_Checkout.ProcessingText, 34, Color.FromHex("ffe9a0"), new Vector3(0, -105, 0), 900);
        w.status.height = 34 * 1.3f * 3;
        w.status.gameObject.SetActive(false);
        var busy = AddSprite(panel, "busy", art, "busy_ring", new Vector3(-150, -105, 0), new Vector2(64, 64));
        var spin = TweenRotation.Begin(busy.gameObject, 1f, new Vector3(0, 0, -360));
        spin.style = Tweener.Style.Loop;
        w.busy = busy.gameObject;
        w.busy.SetActive(false);

        w.payButton = AddButton(panel, "btn_pay", "btn_green", "PAY", new Vector3(-180, -220, 0), w.Pay);
        w.cancelButton = AddButton(panel, "btn_cancel", "btn_red", "CANCEL", new Vector3(180, -220, 0), w.Cancel);
        w.dismissButton = AddButton(panel, "btn_checkout_close", "btn_blue", "CLOSE", new Vector3(0, -220, 0), w.hide);
        w.dismissButton.gameObject.SetActive(false);
        // The frame's close button cancels, as the back key does, and is off while the store works.
        w.closeButton = panel.Find("btn_close")!.GetComponent<Button>()!;
        w.closeButton.onClick.Clear();
        w.closeButton.onClick.Add(w.Cancel);
        return root;
    }
}
