using System.Collections;
using System.Numerics;
using Slots.Engine;

namespace Slots.App;

/// <summary>
/// The swipeable deck of game cards. The variants place card i for the deck's continuous
/// position <see cref="offsett"/> in the deck's own units (x right, y up, z away from the viewer);
/// the deck then projects that onto the canvas with a simple perspective: nearer cards are
/// larger and draw over farther ones.
/// </summary>
public abstract class CardDeckInterface : Component
{
    public List<Card> _cards = new();
    public List<Card> cards = new();
    public SORTING_MODE sortingMode = SORTING_MODE.DESCENDING;
    public float tooltipTriggerTime = 2f;
    public float cardSpacing = 1f;
    public float introDuration = 1f;
    public float cardMoveSpeed = 1f;
    public int startingIndex;
    public bool loop;
    public float radius = 5f;
    public float sizeX;
    public float offsett;
    public int index;
    public bool isSwiping, isAnimating, isSrart;
    public Vector2 touchBeginPoint;
    public float startingOffsett;
    public float tooltipDetectTimer;

    /// <summary>Builds one card for a game picture; the lobby template supplies it.</summary>
    public Func<GameObject, Card>? cardPrototype;

    /// <summary>The names of the card pictures; by default every packaged texture of "bg".</summary>
    public Func<IReadOnlyList<string>> pictures = () => GameResources.Current.List("bg");

    /// <summary>Canvas units per deck unit, the viewer's distance in deck units, and the front card's scale.</summary>
    public float unitPixels = 215f, focal = 11.6f, cardScale = 1f;

    public const float CAMERA_TO_CARD_DISTANCE = 2f;

    /// <summary>Cards are this far apart in drawing depth, more than a card's own layers.</summary>
    public const int DepthSpan = 12, DepthLevels = 8;

    private static Action? _onMoveCards;

    /// <summary>The deck reacts to the pointer and keys; off while a window is open or the lobby fetches the time.</summary>
    public static bool isListenInput = true;

    /// <summary>Raised when the player moves the deck or taps a card that is not in front.</summary>
    public static event Action OnMoveCards
    {
        add
        {
            Action? seen, next;
            do { seen = _onMoveCards; next = (Action?)Delegate.Combine(seen, value); }
            while (Interlocked.CompareExchange(ref _onMoveCards, next, seen) != seen);
        }
        remove
        {
            Action? seen, next;
            do { seen = _onMoveCards; next = (Action?)Delegate.Remove(seen, value); }
            while (Interlocked.CompareExchange(ref _onMoveCards, next, seen) != seen);
        }
    }

    protected static void RaiseMoveCards() => _onMoveCards?.Invoke();

    private bool _touching;

    public virtual void Init() { }

    /// <summary>Card <paramref name="i"/> of the deck's list for the current <see cref="offsett"/>, in deck units.</summary>
    public abstract Vector3 Place(int i);

    /// <summary>The deck-unit z and y of the card in front, where the projection has scale 1.</summary>
    protected abstract float FrontZ { get; }
    protected virtual float FrontY => 0f;

    /// <summary>How far back a card at depth <paramref name="z"/> draws: 0 in front, larger behind.</summary>
    public virtual int DepthRank(float z) => (int)MathF.Round((z - FrontZ) * 2f, MidpointRounding.ToEven);

    public virtual void ReArrangeCards()
    {
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            var p = Place(i);
            card.deckPosition = p;
            var s = focal / Math.Max(0.2f, focal + (p.Z - FrontZ));
            card.gameObject.localPosition = new Vector3(p.X * unitPixels * s, (p.Y - FrontY) * unitPixels * s, p.Z);
            card.gameObject.localScale = new Vector3(cardScale * s, cardScale * s, 1f);
            card.gameObject.depth = (DepthLevels - Math.Clamp(DepthRank(p.Z), 0, DepthLevels)) * DepthSpan;
            card.nearness = Math.Clamp((s - 0.6f) / 0.4f, 0f, 1f);
        }
    }

    /// <summary>The base easing: <see cref="offsett"/> runs toward the front card's place, a tenth of the way a frame.</summary>
    public virtual void IndexUpdate()
    {
        if (cards.Count == 0) return;
        index = Math.Clamp(index, 0, cards.Count - 1);
        var target = sortingMode == SORTING_MODE.DESCENDING ? index : cards.Count - index - 1;
        offsett += (target - offsett) * 0.1f * cardMoveSpeed;
        if (Math.Abs(offsett - target) < 0.01f) offsett = target;
    }

    /// <summary>The angle-aware easing of the round decks: the shorter way round, snapping within 0.01°.</summary>
    protected void AngleUpdate()
    {
        var n = cards.Count;
        if (n == 0) return;
        WrapIndex();
        var from = 360f * offsett / n;
        var to = 360f * index / n;
        var delta = DeltaAngle(from, to);
        if (Math.Abs(delta) < 0.01f) offsett = index;
        else offsett = (from + delta * 0.1f * cardMoveSpeed) * n / 360f;
    }

    public static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    protected override void Awake()
    {
        Listen(() => Input.OnKey += OnKey, () => Input.OnKey -= OnKey);
        Listen(() => Input.OnWheel += OnWheel, () => Input.OnWheel -= OnWheel);
    }

    protected override void Start() => StartRoutine(DeckStart());

    private IEnumerator DeckStart()
    {
        var textures = new List<(Texture texture, int num)>();
        foreach (var name in pictures())
        {
            var file = name[(name.LastIndexOf('/') + 1)..];
            if (file.Length == 0 || !char.IsAsciiDigit(file[0]) || file[0] == '0') continue;
            if (ResourcesDownloader.Loaded<Texture>(name, EResourceType.texture) is { } texture) textures.Add((texture, file[0] - '0'));
        }
        if (textures.Count == 0 || cardPrototype is null) yield break;
        // One copy of the prototype per picture, hidden until the intro adds it.
        foreach (var (texture, num) in textures)
        {
            var card = cardPrototype(gameObject);
            card.deck = this;
            card.gameObject.SetActive(false);
            _cards.Add(card);
            card.item?.Init(texture, num);
        }
        var n = _cards.Count;
        if (n <= 9)
        {
            // A smaller ring for fewer cards, set back so the front stays where it was.
            gameObject.localPosition += new Vector3(0, 0, radius - n * radius / 5f);
            radius = radius / 5f * n;
        }
        cards = new List<Card>(n);
        sizeX = n * cardSpacing;
        offsett = 0;
        index = 0;
        Init();
        isAnimating = true;
        isSrart = true;
        for (var k = 0; k < n; k++)
        {
            if (introDuration > 0) yield return new WaitForSeconds(introDuration / n);
            var card = _cards[k];
            card.gameObject.SetActive(true);
            card.gameObject.localPosition = new Vector3(999999, 999999, 999999);
            card.id = k;
            cards.Add(card);
            if (sortingMode == SORTING_MODE.DESCENDING) index = cards.Count - 1;
            else
            {
                cards.Sort();
                cards.Reverse();
                index = 0;
            }
        }
        index = startingIndex;
        isAnimating = false;
    }

    protected override void Update()
    {
        if (!isSrart) return;
        ReArrangeCards();
        if (!isSwiping) IndexUpdate();
    }

    /// <summary>The pointer's canvas point in deck units, from the deck's centre.</summary>
    private Vector2 ToDeck(Vector2 canvas)
    {
        var centre = gameObject.worldPosition;
        var scale = gameObject.worldScale.X * unitPixels * cardScale;
        return new Vector2((canvas.X - centre.X) / scale, (canvas.Y - centre.Y) / scale);
    }

    internal void Touch(bool down)
    {
        var point = Input.pointerPosition;
        if (down)
        {
            _touching = isListenInput && isSrart;
            if (!_touching) return;
            touchBeginPoint = ToDeck(point);
            startingOffsett = offsett * cardSpacing;
            return;
        }
        if (!_touching) return;
        _touching = false;
        if (isListenInput && !isSwiping && CardAt(point) is { } card)
        {
            // The front card's "stop download" badge stops its download; the rest of it plays or downloads.
            if (card.id == index && card.item is { } item && item.downloading && item.downloadSprite is { } badge && Input.HitTest(point) == badge) item.stopDownload();
            else if (card.id == index) card.item?.on_download_clik();
            else RaiseMoveCards();
            index = card.id;
        }
        isSwiping = false;
        WrapIndex();
    }

    internal void TouchMove()
    {
        if (!_touching || !isListenInput) return;
        var moved = ToDeck(Input.pointerPosition) - touchBeginPoint;
        if (!isSwiping && moved.LengthSquared() <= 0.01f) return;
        RaiseMoveCards();
        offsett = (startingOffsett + moved.X) / cardSpacing;
        if (!loop) offsett = Math.Clamp(offsett, 0, _cards.Count - 1);
        isSwiping = true;
        index = (int)Math.Round(offsett, MidpointRounding.ToEven);
        WrapIndex();
    }

    private Card? CardAt(Vector2 point)
    {
        for (var o = Input.HitTest(point); o is not null; o = o.parent)
            if (o.GetComponent<Card>() is { } card) return cards.Contains(card) ? card : null;
        return null;
    }

    private void OnKey(InputKey key)
    {
        if (!isListenInput || !isSrart || isSwiping || cards.Count == 0) return;
        switch (key)
        {
            // The card to the right stands one place lower in the deck.
            case InputKey.Right: Step(-1); break;
            case InputKey.Left: Step(1); break;
            case InputKey.Enter: GetCurrentCard()?.item?.on_download_clik(); break;
        }
    }

    private void OnWheel(float notches)
    {
        if (!isListenInput || !isSrart || isSwiping || cards.Count == 0) return;
        Step((int)MathF.Round(notches));
    }

    private void Step(int by)
    {
        if (by == 0) return;
        RaiseMoveCards();
        index += by;
        if (!loop) index = Math.Clamp(index, 0, _cards.Count - 1);
        WrapIndex();
    }

    private void WrapIndex()
    {
        var n = _cards.Count;
        if (n == 0) return;
        index %= n;
        if (index < 0) index += n;
    }

    public int GetCurrentIndex() => index;
    public void SetCurrentIndex(int i) { index = i; WrapIndex(); }
    public int Size() => cards.Count;
    public Card? GetCard(int i) => i >= 0 && i < cards.Count ? cards[i] : null;
    public Card? GetCurrentCard() => cards.FirstOrDefault(c => c.id == index);

    /// <summary>True when the deck has come to rest with its front card in place.</summary>
    public bool atRest => isSrart && !isAnimating && !isSwiping && cards.Count > 0 && MathF.Abs(FromRest()) < 0.05f;

    /// <summary>
    /// The card a PLAY button stands for: the card chosen for the front, even while it is still
    /// turning there; the card the intro will end on while it deals (before the deck has started,
    /// none yet); none while the player swipes.
    /// </summary>
    public PromoItem? FrontItem()
    {
        if (isSwiping) return null;
        if (dealing) return startingIndex >= 0 && startingIndex < _cards.Count ? _cards[startingIndex].item : null;
        return GetCurrentCard()?.item;
    }

    /// <summary>True until the deck has started and while its intro deals the cards.</summary>
    public bool dealing => !isSrart || isAnimating;

    /// <summary>How far the deck is from its front card's place; a looping deck counts the short way round.</summary>
    private float FromRest()
    {
        var target = sortingMode == SORTING_MODE.DESCENDING || loop ? index : cards.Count - index - 1;
        var d = offsett - target;
        if (!loop) return d;
        var n = cards.Count;
        d %= n;
        if (d > n / 2f) d -= n;
        if (d < -n / 2f) d += n;
        return d;
    }

    internal static void ResetStatics()
    {
        isListenInput = true;
        _onMoveCards = null;
    }
}
