using System.Collections;
using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>One prize of the chest game, in coins.</summary>
public sealed class BoxBonus
{
    public float count;

    public BoxBonus(float count) => this.count = count;
}

/// <summary>
/// The chest game: six chests hide six multiples of the last total bet. One pick pays at
/// once, the others reveal a second later, and the window closes three seconds after that.
/// The back key is ignored, so the game always ends through the pick.
/// </summary>
public sealed class Window_GameBox : WindowBase
{
    /// <summary>The prizes in stakes, in the order they are dealt before the shuffle.</summary>
    public static readonly float[] PrizeStakes = [4, 8, 12, 6, 10, 14];

    public const float RevealSeconds = 1f, CloseSeconds = 3f;

    public BoxItemController[] boxes = [];

    /// <summary>The glowing total under the chests, filled in by the pick.</summary>
    public Label? totalLabel;

    /// <summary>The chest the player opened; none until the pick.</summary>
    public BoxItemController? picked { get; private set; }

    /// <summary>True once the picked prize has gone to the player.</summary>
    public bool paid { get; private set; }

    private bool _ended;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_bonus_game_box;

    public override void OnBack() { }

    public override void Init(object? init_params)
    {
        var p = World.player;
        var bet = p is null ? 0f : p.get_last_bet() * p.get_last_bet_lines();
        var prizes = Shuffle(Prizes(bet));
        for (var i = 0; i < boxes.Length && i < prizes.Count; i++) boxes[i].SetBonus(prizes[i]);
        foreach (var box in boxes) box.FadeIn();
    }

    /// <summary>The six prizes for a total bet, in table order.</summary>
    public static List<BoxBonus> Prizes(float bet) => PrizeStakes.Select(s => new BoxBonus(s * bet)).ToList();

    /// <summary>
    /// Fisher–Yates on the game's generator: position i takes an element drawn uniformly from
    /// those not yet placed, so every order is equally likely.
    /// </summary>
    public static List<T> Shuffle<T>(IEnumerable<T> source)
    {
        var list = source.ToList();
        for (var i = 0; i < list.Count - 1; i++)
        {
            var j = GameRandom.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    /// <summary>A chest was clicked. Only the first pick counts, and none once the window is closing.</summary>
    public void Pick(BoxItemController box)
    {
        if (picked is not null || _ended || box.bonus is null) return;
        picked = box;
        foreach (var b in boxes) b.SetClickable(false);
        box.Open(() =>
        {
            box.ShowWon();
            Pay();
            if (totalLabel is not null)
            {
                totalLabel.text = "YOU WIN [f6c026]" + Slots.Player.Formats.UpToTwoDecimals(box.bonus.count) + "[-] COINS";
                totalLabel.gameObject.SetActive(true);
                TweenScale.Begin(totalLabel.gameObject, 0.4f, Vector3.One).method = Tweener.Method.BounceOut;
            }
            StartRoutine(Reveal());
        });
    }

    private IEnumerator Reveal()
    {
        yield return new WaitForSeconds(RevealSeconds);
        foreach (var b in boxes)
            if (!b.this_win) b.ShowNotWon();
        yield return new WaitForSeconds(CloseSeconds);
        hide();
    }

    // Exactly once, whichever comes first: the end of the opening or the window's end.
    private void Pay()
    {
        if (paid || picked?.bonus is not { } prize) return;
        paid = true;
        picked.this_win = true;
        World.player?.update_monets(prize.count);
    }

    public override void hideS(string functionName)
    {
        _ended = true;
        base.hideS(functionName);
    }

    /// <summary>A window closed or destroyed while the picked chest still opens pays its prize now.</summary>
    public override void OnWindowClose()
    {
        _ended = true;
        base.OnWindowClose();
        Pay();
    }

    public static string PrizeText(float count) => "+ " + Slots.Player.Formats.UpToTwoDecimals(count);
}

/// <summary>
/// One chest: its closed and open pictures, its clickable area and the prize display above
/// it. The opening animation's length decides when the prize shows and is paid.
/// </summary>
public sealed class BoxItemController : Component
{
    public const float OpenSeconds = 0.6f, PopSeconds = 0.35f, PrizeSeconds = 0.5f;
    public const string OpenSound = "chest_open";

    public TextureWidget? texture_close_box;
    public TextureWidget? texture_open_box;
    public Collider? box_collider;
    public Window_GameBox? parent_controller;
    public GameObject? wonObject;

    /// <summary>The halo behind the chest, lit on the pick.</summary>
    public TextureWidget? glow;

    /// <summary>The coins that burst out of the picked chest.</summary>
    public ParticleEmitter? coins;

    /// <summary>The open picture of the picked chest: open and full of gold.</summary>
    public Material? won_material;

    public BoxBonus? bonus;
    public Label? wonLabel;
    public Sprite? wonSprite;
    public bool this_win;

    /// <summary>Takes a prize: the display reads "+ prize", hidden and small until it shows.</summary>
    public void SetBonus(BoxBonus prize)
    {
        bonus = prize;
        if (wonObject is null) return;
        wonLabel = wonObject.GetComponentInChildren<Label>(includeInactive: true);
        wonSprite = wonObject.GetComponentInChildren<Sprite>(includeInactive: true);
        if (wonSprite is not null) wonSprite.spriteName = "coin in";
        if (wonLabel is not null)
        {
            wonLabel.text = Window_GameBox.PrizeText(prize.count);
            wonLabel.alpha = 0f;
        }
        if (wonSprite is not null) wonSprite.alpha = 0f;
        wonObject.localScale = new Vector3(0.1f, 0.1f, 1);
    }

    /// <summary>Both pictures start nearly clear; the closed one fades in.</summary>
    public void FadeIn()
    {
        if (texture_open_box is not null) texture_open_box.alpha = 0.01f;
        if (texture_close_box is null) return;
        texture_close_box.alpha = 0.01f;
        TweenAlpha.Begin(texture_close_box.gameObject, 1f, 1f);
        // The closed chests breathe, each a little after the one before, inviting the pick.
        var breathe = TweenScale.Begin(texture_close_box.gameObject, 0.9f, new Vector3(1.04f, 1.04f, 1));
        breathe.style = Tweener.Style.PingPong;
        breathe.method = Tweener.Method.EaseInOut;
        breathe.delay = 0.15f * Array.IndexOf(parent_controller?.boxes ?? [], this);
    }

    public void SetClickable(bool on)
    {
        if (box_collider is not null) box_collider.enabled = on;
        if (gameObject.GetComponent<Button>() is { } b) b.isEnabled = on;
    }

    public void OnClick() => parent_controller?.Pick(this);

    /// <summary>The closed chest rattles and swells, then the open one pops up in its place.</summary>
    public void Open(Action opened)
    {
        SoundManager.PlayFX(OpenSound);
        StartRoutine(Opening(opened));
    }

    private IEnumerator Opening(Action opened)
    {
        if (texture_close_box?.gameObject is { } lid)
        {
            if (lid.GetComponent<TweenScale>() is { } breathe) breathe.enabled = false;
            for (var t = 0f; t < OpenSeconds; t += Time.deltaTime)
            {
                var f = t / OpenSeconds;
                lid.localEulerAngles = new Vector3(0, 0, MathF.Sin(f * MathF.PI * 9) * 7f * f);
                var swell = 1f + 0.12f * f * f;
                lid.localScale = new Vector3(swell, 2f - swell, 1);
                yield return null;
            }
            lid.localEulerAngles = Vector3.Zero;
            lid.localScale = Vector3.One;
            texture_close_box.alpha = 0f;
        }
        if (texture_open_box is not null)
        {
            if (won_material is not null) texture_open_box.material = won_material;
            texture_open_box.alpha = 1f;
            var o = texture_open_box.gameObject;
            o.localScale = new Vector3(1.25f, 1.25f, 1);
            TweenScale.Begin(o, PopSeconds, Vector3.One).method = Tweener.Method.BounceOut;
        }
        opened();
    }

    /// <summary>The picked prize: it fades in, grows and rises over the chest, in a burst of coins.</summary>
    public void ShowWon()
    {
        if (wonObject is not null)
        {
            wonSprite?.MakePixelPerfect();
            if (wonLabel is not null) TweenAlpha.Begin(wonLabel.gameObject, PrizeSeconds, 1f);
            if (wonSprite is not null) TweenAlpha.Begin(wonSprite.gameObject, PrizeSeconds, 1f);
            TweenScale.Begin(wonObject, PrizeSeconds, new Vector3(1.6f, 1.6f, 1)).method = Tweener.Method.EaseOut;
            TweenPosition.Begin(wonObject, PrizeSeconds, new Vector3(0, 60, -4)).method = Tweener.Method.EaseOut;
            if (wonLabel is not null) CountUp(wonLabel);
        }
        if (glow is not null)
        {
            glow.gameObject.SetActive(true);
            TweenAlpha.Begin(glow.gameObject, PrizeSeconds, 1f);
            var spin = TweenRotation.Begin(glow.gameObject, 6f, new Vector3(0, 0, -360));
            spin.style = Tweener.Style.Loop;
        }
        coins?.Burst(40);
        if (coins is not null) coins.emitting = true;
        SoundManager.PlayFX("sfx_alchemy_game_over");
    }

    // The label counts up to the prize as it grows; the prize itself is paid in one go.
    private void CountUp(Label label)
    {
        var target = bonus?.count ?? 0f;
        var tween = TweenValue.Begin(label.gameObject, PrizeSeconds, target);
        tween.from = 0f;
        tween.uiType = TweenValue.UIType.label;
        tween.target = label;
        tween.format = "+ {0:0}";
        tween.onFinished.Add(() => label.text = Window_GameBox.PrizeText(target));
    }

    /// <summary>A prize the player did not pick: shown at once, at rest above its open chest.</summary>
    public void ShowNotWon()
    {
        if (texture_close_box is not null) TweenAlpha.Begin(texture_close_box.gameObject, 0.25f, 0f);
        if (texture_open_box is not null)
        {
            texture_open_box.alpha = 1f;
            texture_open_box.color = new Color(0.72f, 0.68f, 0.78f, 1f);
        }
        if (wonObject is null) return;
        wonSprite?.MakePixelPerfect();
        if (wonLabel is not null) wonLabel.alpha = 1f;
        if (wonSprite is not null) wonSprite.alpha = 1f;
        TweenScale.Begin(wonObject, Window_GameBox.RevealSeconds / 2, Vector3.One);
        TweenPosition.Begin(wonObject, Window_GameBox.RevealSeconds / 2, new Vector3(0, 100, -4));
    }
}

/// <summary>
/// Loads the chest pictures when the window is made and gives them back when it goes: the
/// closed chests fade in once their picture arrives, the open picture waits unseen.
/// </summary>
public sealed class BoxGameController : Component
{
    public const string ClosedTexture = "game_box_1", OpenTexture = "game_box_2", WonTexture = "game_box_3", GlowTexture = "chest_glow";

    public BoxItemController[] boxes = [];
    public Material opened_material = new() { name = OpenTexture };
    public Material closed_material = new() { name = ClosedTexture };
    public Material won_material = new() { name = WonTexture };
    public Material glow_material = new() { name = GlowTexture };
    public GameObject? bonus_obj;
    public Window_GameBox? window;

    protected override void Awake()
    {
        bonus_obj?.SetActive(false);
        ResourcesDownloader.Download(ClosedTexture, EResourceType.texture, OnClosed);
    }

    private void OnClosed(object? sender, EventArgs e)
    {
        if (isDestroyed || sender is not Texture t) return;
        Dress(closed_material, t, b => b.texture_close_box, fadeIn: true);
        ResourcesDownloader.Download(OpenTexture, EResourceType.texture, OnOpen);
        ResourcesDownloader.Download(WonTexture, EResourceType.texture, OnWon);
        ResourcesDownloader.Download(GlowTexture, EResourceType.texture, OnGlow);
    }

    private void OnOpen(object? sender, EventArgs e)
    {
        if (!isDestroyed && sender is Texture t) Dress(opened_material, t, b => b.texture_open_box, fadeIn: false);
    }

    private void OnGlow(object? sender, EventArgs e)
    {
        if (!isDestroyed && sender is Texture t) Dress(glow_material, t, b => b.glow, fadeIn: false);
    }

    /// <summary>One picture of every chest takes the material, unseen at its natural size; the closed ones fade in.</summary>
    private void Dress(Material material, Texture texture, Func<BoxItemController, TextureWidget?> picture, bool fadeIn)
    {
        material.mainTexture = texture;
        foreach (var box in boxes)
        {
            if (picture(box) is not { } widget) continue;
            widget.material = material;
            widget.MakePixelPerfect();
            widget.alpha = 0f;
            if (fadeIn) TweenAlpha.Begin(widget.gameObject, 1f, 1f);
        }
    }

    private void OnWon(object? sender, EventArgs e)
    {
        if (isDestroyed || sender is not Texture t) return;
        won_material.mainTexture = t;
        foreach (var box in boxes) box.won_material = won_material;
    }

    protected override void OnDestroy()
    {
        foreach (var box in boxes)
        {
            if (box.texture_close_box is { } c) c.material = null;
            if (box.texture_open_box is { } o) o.material = null;
            if (box.glow is { } g) g.material = null;
            box.won_material = null;
        }
        opened_material.mainTexture = closed_material.mainTexture = won_material.mainTexture = glow_material.mainTexture = null;
        foreach (var name in new[] { ClosedTexture, OpenTexture, WonTexture, GlowTexture }) ResourcesDownloader.Unload(name, EResourceType.texture);
    }
}

/// <summary>
/// The start window of a further bonus screen: its start button and the back key close it,
/// and its closing loads the match-three screen instead of the base behaviour.
/// </summary>
public sealed class Window_BonusGame : WindowBase
{
    public override EGameWindow GetWindowType() => EGameWindow.wnd_bonus_game;

    public void on_button_start() => hide();

    public override void OnWindowClose()
    {
        // The screen is loaded only where the game has it; a missing one leaves the current screen in place.
        try { ScreenManager.load_screen(EScreen.match3); }
        catch (InvalidOperationException e) { Log.Error($"The bonus screen could not be opened: {e.Message}"); }
    }
}
