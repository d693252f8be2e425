using System.Numerics;
using Slots.Engine;
using static Slots.Windows.WindowTemplates;

namespace Slots.App;

/// <summary>
/// The lobby's deck of game cards: a ring seen from the front, so the card in front stands
/// large in the middle with its neighbours turning away behind it, and the PLAY button under it.
/// </summary>
public static class GameCardsTemplate
{
    /// <summary>The deck's centre on the lobby and the front card's scale.</summary>
    public static readonly Vector3 DeckAt = new(0, 70, 0);
    public const float FrontScale = 1.15f;
    public static readonly Vector2 CardSize = new(480, 320);

    private static Texture? Picture(string name) => ResourcesDownloader.Loaded<Texture>(name, EResourceType.texture);

    /// <summary>The deck and its PLAY button; <paramref name="playFirst"/> plays game 1 before the deck has dealt its cards.</summary>
    public static CardDeckInterface Build(GameObject root, Action? playFirst = null)
    {
        var holder = new GameObject("deck", root) { localPosition = DeckAt, depth = 2 };
        var swipe = new GameObject("deck_swipe", holder) { depth = 0 };
        var area = (DeckSwipeArea)swipe.AddComponent(new DeckSwipeArea());
        swipe.AddComponent(new Collider { size = new Vector2(1800, 480) });
        var deck = (CardDeckInterface)holder.AddComponent(new RingCardDeck { cardScale = FrontScale, cardPrototype = Card });
        area.deck = deck;

        void Play()
        {
            if (deck.FrontItem() is { } item) item.on_download_clik();
            else if (deck.dealing) playFirst?.Invoke();
        }
        var play = AddButton(root, "btn_play", "btn_green", "PLAY", new Vector3(0, -215, 0), Play, new Vector2(320, 104));
        play.gameObject.depth = 12;
        holder.AddComponent(new PlayButton { deck = deck, button = play });
        return deck;
    }

    /// <summary>One card: glow, shadow, picture, lock with its level, download badge, progress bar and the unlock hint.</summary>
    private static Card Card(GameObject parent)
    {
        var o = new GameObject("card", parent);
        var glowTexture = Picture("deck_glow");
        var glowWidget = new GameObject("glow", o) { depth = 0 }.AddComponent<TextureWidget>();
        glowWidget.mainTexture = glowTexture;
        glowWidget.size = new Vector2(600, 440);

        var hint = new GameObject("infoBar", o) { localPosition = PromoItem.HintHidden, depth = 1 };
        var plate = hint.AddComponent<TextureWidget>();
        plate.mainTexture = Picture("deck_hint");
        plate.size = new Vector2(400, 70);
        var hintText = AddLabel(hint, "lbl_unlock", "", 28, Color.FromHex("ffe27a"), new Vector3(0, 2, 0), 380);
        hintText.effect = LabelEffect.Outline;
        hintText.effectColor = Color.FromHex("1c0a30");
        hintText.gameObject.depth = 1;

        var shadow = new GameObject("shadow", o) { localPosition = new Vector3(10, -14, 0), depth = 2 };
        var shadowWidget = shadow.AddComponent<TextureWidget>();
        shadowWidget.color = new Color(0, 0, 0, 0.45f);
        var picture = new GameObject("picture", o) { depth = 3 };
        var pictureWidget = picture.AddComponent<TextureWidget>();

        var lockIcon = new GameObject("lock", o) { localPosition = new Vector3(0, 20, 0), depth = 5 };
        var lockWidget = lockIcon.AddComponent<TextureWidget>();
        lockWidget.mainTexture = Picture("deck_lock");
        lockWidget.size = new Vector2(150, 180);
        var caption = AddLabel(lockIcon, "lbl_level", Localization.Get("deck_level"), 20, Color.FromHex("ffe27a"), new Vector3(0, -27, 0), 140);
        caption.gameObject.depth = 1;
        var number = AddLabel(lockIcon, "lbl_num", "", 40, Color.white, new Vector3(0, -55, 0), 140);
        number.effect = LabelEffect.Outline;
        number.effectColor = Color.FromHex("5a2a06");
        number.gameObject.depth = 1;

        var download = AddSprite(o, "btn_card_download", UiAtlas(), "download", new Vector3(196, 116, 0), new Vector2(96, 96));
        download.gameObject.depth = 6;
        download.gameObject.AddComponent<Button>();
        // Hit on its own, so a tap on it can stop a running download.
        download.gameObject.AddComponent(new Collider { size = new Vector2(96, 96) });
        download.gameObject.AddComponent<Card.Part>();

        var bar = AddBar(o, "progress", new Vector3(0, -196, 0), new Vector2(420, 40));
        bar.gameObject.depth = 6;
        var percent = AddLabel(bar.gameObject, "lbl_progress", "0%", 28, Color.white, new Vector3(0, 1, 0), 200);
        percent.effect = LabelEffect.Outline;
        percent.effectColor = Color.FromHex("1c0a30");
        percent.gameObject.depth = 4;

        o.AddComponent(new Collider { size = CardSize });
        var card = (Card)o.AddComponent(new Card());
        var item = new PromoItem
        {
            texture = pictureWidget, textureRef = shadowWidget, numLabel = number, progressLabel = percent,
            downloadSprite = download.gameObject, lockSprite = lockIcon, infoBar = hint, progressBar = bar,
        };
        o.AddComponent(item);
        o.AddComponent(new CardName { item = item, hint = hintText, glow = glowWidget });
        return card;
    }

    /// <summary>Names the card after its game once it knows it, and words its unlock hint.</summary>
    private sealed class CardName : Component
    {
        public PromoItem? item;
        public Label? hint;
        public TextureWidget? glow;
        private int _named;

        protected override void Update()
        {
            if (item is null) return;
            if (_named != item.num)
            {
                _named = item.num;
                gameObject.name = "card" + item.num.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (hint is not null) hint.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("deck_unlock_hint"), PromoItem.UnlockLevel(item.num));
            }
            var near = gameObject.GetComponent<Card>()?.nearness ?? 1f;
            if (glow is not null) glow.alpha = near * near * near * (0.7f + 0.3f * MathF.Sin(Time.time * 3f));
        }
    }

    /// <summary>The PLAY button shows under a playable card in front, DOWNLOAD under one still to fetch; it goes during a swipe.</summary>
    private sealed class PlayButton : Component
    {
        public CardDeckInterface? deck;
        public Button? button;
        private Label? _label;

        protected override void Update()
        {
            if (deck is null || button is null) return;
            _label ??= button.gameObject.GetComponentInChildren<Label>(true);
            // Game 1 is on the device before the lobby opens: PLAY stands for it until the cards are dealt.
            var state = deck.FrontItem()?.State ?? (deck.dealing ? PromoItem.EState.playable : null);
            var show = state is PromoItem.EState.playable or PromoItem.EState.to_download;
            if (button.gameObject.activeSelf != show) button.gameObject.SetActive(show);
            if (_label is not null) _label.text = state == PromoItem.EState.to_download ? Localization.Get("deck_download") : Localization.Get("deck_play");
        }
    }
}
