using System.Collections;
using System.Globalization;
using System.Numerics;
using Slots.Engine;
using Slots.Windows;

namespace Slots.App;

public enum SORTING_MODE { ASCENDING = 0, DESCENDING = 1 }

/// <summary>One card of the lobby's deck; it hands the pointer to its deck.</summary>
public sealed class Card : Component, IPointerHandler, IComparable<Card>
{
    public int id;
    public string tooltipMessage = "this is a tooltip message";
    public CardDeckInterface? deck;

    /// <summary>Where the deck last placed the card, in the deck's own units.</summary>
    public Vector3 deckPosition;

    /// <summary>1 for the card in front, falling toward 0 for the farthest.</summary>
    public float nearness = 1f;

    public PromoItem? item => GetComponent<PromoItem>();

    public int CompareTo(Card? other) => other is null ? 1 : id.CompareTo(other.id);

    void IPointerHandler.OnPress(bool pressed) => deck?.Touch(pressed);
    void IPointerHandler.OnDrag(Vector2 delta) => deck?.TouchMove();
}

/// <summary>The space around the cards: a swipe may start between them.</summary>
public sealed class DeckSwipeArea : Component, IPointerHandler
{
    public CardDeckInterface? deck;

    void IPointerHandler.OnPress(bool pressed) => deck?.Touch(pressed);
    void IPointerHandler.OnDrag(Vector2 delta) => deck?.TouchMove();
}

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
            if (card.id == index) card.item?.on_download_clik();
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

/// <summary>The cards round a horizontal circle, seen from the front: a carousel.</summary>
public sealed class RingCardDeck : CardDeckInterface
{
    public override void Init() => loop = true;

    public override Vector3 Place(int i)
    {
        var theta = 2f * MathF.PI * (i - offsett) / cards.Count;
        return new Vector3(-radius * MathF.Sin(theta), 0f, -radius * MathF.Cos(theta));
    }

    protected override float FrontZ => -radius;

    /// <summary>The ring's depth rule: the distance from the viewer in steps of n, halves to even.</summary>
    public override int DepthRank(float z) => (int)MathF.Round((radius + z) / Math.Max(1, cards.Count), MidpointRounding.ToEven);

    public override void IndexUpdate() => AngleUpdate();
}

/// <summary>The cards round a vertical circle, the front one at the bottom: a wheel.</summary>
public sealed class PieCardDeck : CardDeckInterface
{
    public override void Init() => loop = true;

    public override Vector3 Place(int i)
    {
        var theta = 2f * MathF.PI * (i - offsett) / cards.Count;
        return new Vector3(-radius * MathF.Sin(theta), -radius * MathF.Cos(theta), 0.001f * radius * i);
    }

    protected override float FrontZ => 0f;
    protected override float FrontY => -radius;

    /// <summary>All cards stand at one distance; the one nearest the bottom draws on top.</summary>
    public override int DepthRank(float z) => 0;

    public override void ReArrangeCards()
    {
        base.ReArrangeCards();
        foreach (var card in cards)
        {
            var fromFront = Math.Clamp((card.deckPosition.Y + radius) / (2f * radius), 0f, 1f);
            card.gameObject.depth = (int)MathF.Round((1f - fromFront) * DepthLevels) * DepthSpan;
            card.nearness = 1f - fromFront;
        }
    }

    public override void IndexUpdate() => AngleUpdate();
}

/// <summary>The cards in a row that bends away from the viewer toward both ends.</summary>
public sealed class SimpleCurvedCardDeck : CardDeckInterface
{
    public float curveStrength = 3f;

    public override Vector3 Place(int i)
    {
        var x = (offsett - i) * cardSpacing;
        return new Vector3(x, 0f, curveStrength * MathF.Cos(2f * MathF.PI * (x + sizeX / 2f) / sizeX));
    }

    protected override float FrontZ => -curveStrength;
}

/// <summary>
/// One game's card: its picture, the lock by level with the unlock hint, the download button and
/// the progress of a running download.
/// </summary>
public sealed class PromoItem : Component
{
    public enum EState { locked, to_download, downloading, playable }

    public TextureWidget? texture, textureRef;
    public Label? numLabel, progressLabel;
    public GameObject? downloadSprite, lockSprite, infoBar;
    public Slider? progressBar;
    public int num;

    /// <summary>Where the unlock hint rests behind the card, and where it shows below it.</summary>
    public static readonly Vector3 HintHidden = new(-40, -100, 0), HintShown = new(-40, -191, 0);
    public const float HintSeconds = 0.25f, HintHold = 3.5f;

    private Routine? _hint;
    private bool _hintOut;
    private EState? _shown;

    /// <summary>Game n opens at level 3n − 3: game 1 always, game 2 at 3, game 3 at 6.</summary>
    public static int UnlockLevel(int num) => 3 * num - 3;

    private string Flag => AssetsDownloader.FinishKey + num.ToString(CultureInfo.InvariantCulture);

    public EState State =>
        (World.player?.get_level() ?? 1) < UnlockLevel(num) ? EState.locked
        : AssetsDownloader.DownloadTasks.ContainsKey(num) ? EState.downloading
        : World.GetBool(Flag) ? EState.playable
        : EState.to_download;

    public bool hintShown => _hintOut;

    public void Init(Texture? picture, int num)
    {
        this.num = num;
        Listen(() => CardDeckInterface.OnMoveCards += hideUnlockInfo, () => CardDeckInterface.OnMoveCards -= hideUnlockInfo);
        foreach (var w in new[] { texture, textureRef })
        {
            if (w is null) continue;
            w.mainTexture = picture;
            w.MakePixelPerfect();
        }
        Refresh();
    }

    /// <summary>Shows the card's state; the state changes under it as the player levels up and downloads run.</summary>
    private void Refresh()
    {
        var state = State;
        if (_shown == state) return;
        _shown = state;
        if (numLabel is not null) numLabel.text = UnlockLevel(num).ToString(CultureInfo.InvariantCulture);
        lockSprite?.SetActive(state == EState.locked);
        downloadSprite?.SetActive(state is EState.to_download or EState.downloading);
        var downloading = state == EState.downloading && AssetsDownloader.DownloadTasks.TryGetValue(num, out _);
        if (progressBar is not null)
        {
            progressBar.gameObject.SetActive(downloading);
            progressBar.foreground?.gameObject.SetActive(downloading);
        }
        if (downloadSprite?.GetComponent<Sprite>() is { } sprite) sprite.spriteName = downloading ? "stop download" : "download";
        if (downloading && AssetsDownloader.DownloadTasks[num] is { } task)
        {
            if (progressBar is not null) progressBar.value = task.progressVal;
            // The running task reports to this card from now on.
            task.progressBar = progressBar;
            task.downloadSprite = downloadSprite;
        }
    }

    protected override void Update()
    {
        Refresh();
        if (_shown == EState.downloading && AssetsDownloader.DownloadTasks.TryGetValue(num, out var task))
        {
            if (progressBar is not null) progressBar.value = task.progressVal;
            if (progressLabel is not null) progressLabel.text = $"{Math.Clamp(task.progressVal, 0f, 1f) * 100f:0}%";
        }
        var near = GetComponent<Card>()?.nearness ?? 1f;
        var shade = 0.5f + 0.5f * near;
        if (texture is not null)
        {
            var grey = _shown == EState.locked ? 0.55f : 1f;
            texture.color = new Color(grey * shade, grey * shade, (grey + (1 - grey) * 0.1f) * shade);
        }
    }

    /// <summary>The tap on the front card: play, start the download, or tell when the game unlocks.</summary>
    public void on_download_clik()
    {
        if (AssetsDownloader.DownloadTasks.ContainsKey(num)) return;
        if ((World.player?.get_level() ?? 1) < UnlockLevel(num))
        {
            ShowUnlockInfo();
            return;
        }
        if (World.GetBool(Flag))
        {
            ScreenManager.load_screen(EScreen.slots, num, false);
            return;
        }
        if (downloadSprite?.GetComponent<Sprite>() is { } sprite) sprite.spriteName = "stop download";
        if (downloadSprite?.GetComponent<Button>() is { } button) button.isEnabled = true;
        if (progressBar is not null)
        {
            progressBar.value = 0;
            progressBar.gameObject.SetActive(true);
            progressBar.foreground?.gameObject.SetActive(true);
        }
        AssetsDownloader.Download(downloadSprite, progressBar, num);
        Refresh();
    }

    public void ShowUnlockInfo()
    {
        if (infoBar is null || _hint is { isDone: false }) return;
        _hint = StartRoutine(HintOut());
    }

    private IEnumerator HintOut()
    {
        _hintOut = true;
        yield return Slide(HintShown);
        yield return new WaitForSeconds(HintHold);
        yield return Slide(HintHidden);
        _hintOut = false;
    }

    private IEnumerator Slide(Vector3 to)
    {
        var from = infoBar!.localPosition;
        for (var t = 0f; t < HintSeconds; t += Time.deltaTime)
        {
            infoBar.localPosition = Vector3.Lerp(from, to, Tweener.Ease(Tweener.Method.EaseOut, t / HintSeconds));
            yield return null;
        }
        infoBar.localPosition = to;
    }

    /// <summary>The deck moved: a hint that is out goes back behind its card.</summary>
    public void hideUnlockInfo()
    {
        if (!_hintOut || infoBar is null) return;
        _hint?.Stop();
        _hint = StartRoutine(HintBack());
    }

    private IEnumerator HintBack()
    {
        yield return Slide(HintHidden);
        _hintOut = false;
    }

    /// <summary>Stops this card's running download, keeping the files saved so far.</summary>
    public void stopDownload()
    {
        if (AssetsDownloader.DownloadTasks.TryGetValue(num, out var task)) task.OnCancel();
        _shown = null;
    }
}
