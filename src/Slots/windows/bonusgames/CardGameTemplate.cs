using System.Numerics;
using Slots.App;
using Slots.Engine;
using static Slots.Windows.WindowTemplates;

namespace Slots.Windows;

/// <summary>
/// The card game's window: a felt table with the five cards dealt in a fan, the prize and the
/// remaining bets on plates either side, and the colour, suit and collect buttons along the rail.
/// </summary>
public static class CardGameTemplate
{
    public const string AtlasName = "CardGame";
    public const string TableTexture = "card_table";

    public static readonly Vector2 TableSize = new(1600, 900);
    public static readonly Vector2 CardSize = new(200, 280);

    /// <summary>The right-most card, the first in play; the others fan out to its left, one pile step apart.</summary>
    public static readonly Vector3 FirstCard = new(-15, 95, 0);
    public const float CardStep = 70f;

    private static readonly Color Gold = Color.FromHex("ffd24a");
    private static readonly Color Soft = Color.FromHex("f2e8ff");

    public static void Register() => Templates.Register(nameof(EGameWindow.wnd_bonus_game_card), Build);

    private static Atlas? Cards() => ResourcesDownloader.Loaded<Atlas>(AtlasName, EResourceType.atlas);

    private static Texture? Table() => ResourcesDownloader.Loaded<Texture>(TableTexture, EResourceType.texture);

    private static GameObject Build(GameObject? parent)
    {
        var w = new Window_GameCard();
        var atlas = Cards();
        var root = new GameObject(nameof(EGameWindow.wnd_bonus_game_card), parent);
        root.SetActive(false);
        root.AddComponent<Panel>();

        var shadow = AddSprite(root, "shadow", UiAtlas(), "white", Vector3.Zero, new Vector2(1920 * 2, 1080 * 2));
        shadow.color = Color.black;
        shadow.gameObject.depth = 0;
        shadow.gameObject.AddComponent<Collider>();   // blocks clicks to the slot screen behind

        var panel = new GameObject("window", root) { depth = 1 };
        var table = panel.AddComponent<TextureWidget>();
        table.mainTexture = Table();
        table.size = TableSize;
        panel.AddComponent<Collider>();

        var ribbon = AddSprite(panel, "title", UiAtlas(), "frame_title", new Vector3(0, TableSize.Y / 2 - 5, 0), new Vector2(620, 116));
        ribbon.gameObject.depth = 40;
        var title = AddLabel(ribbon.gameObject, "lbl_title", "CARD GAME", 56, Color.white, Vector3.Zero);
        title.effect = LabelEffect.Outline;
        title.effectColor = Color.FromHex("5a0a14");

        // The prize on a dark plate on the left, the bets left on an ivory one on the right.
        var prize = AddSprite(panel, "plate_prize", atlas, "plate_dark", new Vector3(-600, 110, 0), new Vector2(320, 170));
        prize.gameObject.depth = 2;
        Caption(prize.gameObject, "lbl_prize_caption", "YOUR PRIZE", new Vector3(0, 40, 0), 30, Gold);
        w.winAmountLabel = Amount(prize.gameObject, "lbl_win_amount", new Vector3(0, -18, 0), 66, Color.white);

        var times = AddSprite(panel, "plate_times", atlas, "plate_light", new Vector3(600, 110, 0), new Vector2(320, 170));
        times.gameObject.depth = 2;
        w.betTimesLabel = AddLabel(times.gameObject, "lbl_bet_times", "", 38, Color.FromHex("3a2410"), new Vector3(0, -4, 0), 300);
        w.betTimesLabel.height = 120;

        // The light under the card in play.
        var glow = AddSprite(panel, "card_glow", atlas, "card_glow", FirstCard, new Vector2(360, 460));
        glow.gameObject.depth = 3;
        var pulse = TweenAlpha.Begin(glow.gameObject, 0.9f, 0.55f);
        pulse.from = 1f;
        pulse.style = Tweener.Style.PingPong;
        pulse.method = Tweener.Method.EaseInOut;
        w.cardHighlight = glow.gameObject;

        var deck = new GameObject("cards", panel) { depth = 5 };
        for (var i = 0; i < 5; i++)
        {
            // The card in play lies on top of the ones still to come.
            var card = new GameObject("card" + i, deck) { localPosition = FirstCard - new Vector3(CardStep * i, 0, 0), depth = (5 - i) * 3 };
            AddSprite(card, "back", atlas, "card_back", Vector3.Zero, CardSize).gameObject.depth = 1;
            AddSprite(card, "front", atlas, "card_back", Vector3.Zero, CardSize).gameObject.depth = 0;
            card.AddComponent<CardTurn>();
            w.cards.Add(card);
        }

        // Colour bets on the left of the rail, suit bets in the middle, collect on the right.
        const float row = -300;
        Caption(panel, "lbl_colour", "RED OR BLACK  ×2", new Vector3(-502, -170, 0), 28, Soft);
        w.x2AmountLabel = Amount(panel, "lbl_x2_amount", new Vector3(-502, -215, 0), 46, Gold);
        BetButton(panel, "btn_red", atlas, "bet_red", "RED", new Vector3(-615, row, 0), new Vector2(230, 120), w.OnClickRed);
        BetButton(panel, "btn_black", atlas, "bet_black", "BLACK", new Vector3(-390, row, 0), new Vector2(230, 120), w.OnClickBlack);

        Caption(panel, "lbl_suit", "SUIT  ×4", new Vector3(75, -170, 0), 28, Soft);
        w.x4AmountLabel = Amount(panel, "lbl_x4_amount", new Vector3(75, -215, 0), 46, Gold);
        var suits = new (string name, string pip, Action click)[]
        {
            ("btn_diamond", "suit_diamond", w.OnClickDiamond), ("btn_leaf", "suit_leaf", w.OnClickLeaf),
            ("btn_heart", "suit_heart", w.OnClickHeart), ("btn_clover", "suit_clover", w.OnClickClover),
        };
        for (var i = 0; i < suits.Length; i++)
        {
            var b = BetButton(panel, suits[i].name, atlas, "bet_suit", "", new Vector3(-150 + 150 * i, row, 0), new Vector2(140, 140), suits[i].click);
            AddSprite(b.gameObject, "pip", atlas, suits[i].pip, new Vector3(0, 2, 0), new Vector2(78, 78));
        }
        BetButton(panel, "btn_collect", atlas, "bet_collect", "COLLECT", new Vector3(570, row, 0), new Vector2(320, 130), w.take_win);

        w.resultLabel = AddLabel(panel, "lbl_result", "", 84, Gold, new Vector3(0, 300, 0), 700);
        w.resultLabel.effect = LabelEffect.Outline;
        w.resultLabel.effectColor = Color.FromHex("3a0a00");
        w.resultLabel.gameObject.depth = 220;
        w.resultLabel.gameObject.SetActive(false);

        var stars = new GameObject("stars", panel) { localPosition = FirstCard, depth = 200 };
        w.starsParticles = stars.AddComponent(new ParticleEmitter
        {
            atlas = UiAtlas(), spriteName = "particle_star", color = Color.FromHex("ffe27a"), emitting = false, rate = 26f, lifetime = 1.1f,
            spawnArea = new Vector2(160, 220), velocityMin = new Vector2(-160, -60), velocityMax = new Vector2(160, 260),
            gravity = new Vector2(0, -160), sizeMin = 22f, sizeMax = 46f, spinMax = 240f,
        }) as ParticleEmitter;
        var coins = new GameObject("coins", panel) { localPosition = new Vector3(0, TableSize.Y / 2 + 40, 0), depth = 210 };
        w.coinsParticles = coins.AddComponent(new ParticleEmitter
        {
            atlas = UiAtlas(), spriteName = "coin", emitting = false, rate = 45f, lifetime = 2.2f,
            spawnArea = new Vector2(TableSize.X - 200, 20), velocityMin = new Vector2(-120, -120), velocityMax = new Vector2(120, 80),
            gravity = new Vector2(0, -520), sizeMin = 40f, sizeMax = 70f, spinMax = 200f, maxParticles = 160,
        }) as ParticleEmitter;

        w.window = panel;
        w.backgound_shadow = shadow;
        root.AddComponent(w);
        root.SetActive(true);
        return root;
    }

    private static Button BetButton(GameObject parent, string name, Atlas? atlas, string sprite, string text, Vector3 at, Vector2 size, Action click)
    {
        var s = AddSprite(parent, name, atlas, sprite, at, size);
        s.gameObject.depth = 10;
        s.gameObject.AddComponent<Collider>();
        var b = s.gameObject.AddComponent<Button>();
        b.onClick.Add(click);
        if (text.Length > 0)
        {
            var l = AddLabel(s.gameObject, "lbl_" + name, text, 40, Color.white, new Vector3(0, 4, 0), size.X);
            l.effect = LabelEffect.Outline;
            l.effectColor = new Color(0, 0, 0, 0.7f);
        }
        s.gameObject.AddComponent<UICardsButtonLocker>();
        return b;
    }

    private static Label Caption(GameObject parent, string name, string text, Vector3 at, int size, Color color)
    {
        var l = AddLabel(parent, name, text, size, color, at, 420);
        l.effect = LabelEffect.Shadow;
        l.effectColor = new Color(0, 0, 0, 0.7f);
        return l;
    }

    private static Label Amount(GameObject parent, string name, Vector3 at, int size, Color color)
    {
        var l = AddLabel(parent, name, "0", size, color, at, 300);
        l.effect = LabelEffect.Outline;
        l.effectColor = Color.FromHex("3a1800");
        return l;
    }
}
