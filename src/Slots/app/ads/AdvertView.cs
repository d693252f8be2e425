using System.Globalization;
using System.Numerics;
using Slots.Engine;
using Slots.Contracts;
using Slots.Engine.Cloud;
using static Slots.Windows.WindowTemplates;

namespace Slots.App;

/// <summary>
/// An advert on the whole screen. Game time and music stand still while it shows; its close
/// button appears after a few seconds. A rewarded video counts down, is earned when it has run
/// to its end and only then shows its close, which never pays a second time.
/// </summary>
public sealed class AdvertView : Component
{
    public const string ObjectName = "advert";
    public const string CloseName = "btn_advert_close";
    public const string PlayName = "btn_advert_play";

    /// <summary>The picture's size on the screen: the poster scaled up to nearly fill it.</summary>
    public static readonly Vector2 PictureSize = new(1792, 1008);

    /// <summary>The advert on the screen, if any.</summary>
    public static AdvertView? Current { get; private set; }

    public LoadedAdvert advert = null!;
    public bool animated;
    public float elapsed;
    public bool earnedReward;
    private Action<AdCreative>? _earned;
    private Action? _closed;
    private TextureWidget _picture = null!;
    private GameObject _close = null!;
    private Label? _countdown;
    private float _timeScale = 1f;
    private bool _done;

    /// <summary>The player tapped the advert's PLAY: its target opens once the advert has closed.</summary>
    public bool chosen;

    public bool IsRewarded => _earned is not null;

    /// <summary>How long a rewarded video stays up once earned, before it closes by itself.</summary>
    public const float LingerSeconds = 2.5f;

    public static AdvertView Show(LoadedAdvert ad, bool animated, Action<AdCreative>? earned, Action closed)
    {
        var root = new GameObject(ObjectName) { depth = 2000 };
        root.AddComponent<Panel>();
        var view = root.AddComponent<AdvertView>();
        view.advert = ad;
        view.animated = animated;
        view._earned = earned;
        view._closed = closed;
        view.Build(root);
        Current = view;
        view._timeScale = Time.timeScale;
        Time.timeScale = 0f;
        SoundManager.StopBgMusic();
        return view;
    }

    private void Build(GameObject root)
    {
        var shade = AddSprite(root, "shade", UiAtlas(), "white", Vector3.Zero, new Vector2(3840, 2160));
        shade.color = new Color(0.02f, 0.01f, 0.05f, 1f);
        shade.gameObject.depth = 0;
        shade.gameObject.AddComponent<Collider>();
        _picture = new GameObject("advert_picture", root) { depth = 1 }.AddComponent<TextureWidget>();
        _picture.mainTexture = advert.Frames[0];
        _picture.width = (int)PictureSize.X;
        _picture.height = (int)PictureSize.Y;
        PlayTarget(root);
        AdTag(root, new Vector3(-840, 470, 0));
        if (IsRewarded)
        {
            var badge = new GameObject("countdown", root) { localPosition = new Vector3(0, -455, 0), depth = 3 };
            var back = AddSprite(badge, "back", UiAtlas(), "btn_purple", Vector3.Zero, new Vector2(560, 86));
            back.alpha = 0.92f;
            _countdown = AddLabel(badge, "lbl_countdown", "", 38, Color.white, new Vector3(0, 3, 0), 540);
            _countdown.effect = LabelEffect.Outline;
            _countdown.effectColor = Color.FromHex("2a0a40");
        }
        _close = new GameObject(CloseName, root) { localPosition = new Vector3(850, 460, 0), depth = 4 };
        var closeSprite = _close.AddComponent<Sprite>();
        closeSprite.atlas = UiAtlas();
        closeSprite.spriteName = "btn_close";
        closeSprite.size = new Vector2(96, 96);
        _close.AddComponent<Collider>();
        _close.AddComponent<Button>().onClick.Add(Close);
        _close.SetActive(false);
        Refresh();
    }

    /// <summary>A tap target over the poster's drawn "PLAY NOW" ribbon.</summary>
    private void PlayTarget(GameObject root)
    {
        var scale = PictureSize.X / AdvertPosterLayout.Width;
        var y = -(AdvertPosterLayout.Height / 2f - AdvertPosterLayout.PlayBottom - AdvertPosterLayout.PlayHeight / 2f) * scale;
        var play = new GameObject(PlayName, root) { localPosition = new Vector3(0, y, 0), depth = 2 };
        play.AddComponent(new Collider { size = new Vector2(AdvertPosterLayout.Width - 2 * AdvertPosterLayout.PlayInset, AdvertPosterLayout.PlayHeight) * scale });
        play.AddComponent<Button>().onClick.Add(OnPlay);
    }

    /// <summary>
    /// PLAY: an interstitial closes at once and takes the player there; a rewarded video runs on
    /// to its reward first, and goes there when it closes.
    /// </summary>
    public void OnPlay()
    {
        if (_done) return;
        chosen = true;
        if (!IsRewarded || earnedReward) Close();
    }

    /// <summary>The small "AD" mark every advert carries.</summary>
    internal static void AdTag(GameObject parent, Vector3 at)
    {
        var tag = new GameObject("ad_tag", parent) { localPosition = at, depth = 5 };
        AddSprite(tag, "back", UiAtlas(), "btn_orange", Vector3.Zero, new Vector2(76, 40));
        var label = AddLabel(tag, "lbl_ad", "AD", 26, Color.white, new Vector3(0, 2, 0), 70);
        label.effect = LabelEffect.Shadow;
    }

    protected override void Update()
    {
        if (_done) return;
        elapsed += Time.unscaledDeltaTime;
        if (IsRewarded && !earnedReward && elapsed >= advert.Creative.Duration) Earn();
        if (earnedReward && elapsed >= advert.Creative.Duration + LingerSeconds) Close();
        else Refresh();
    }

    private void Refresh()
    {
        if (animated && advert.Frames.Count > 1)
            _picture.mainTexture = advert.Frames[(int)(elapsed * advert.Creative.Fps) % advert.Frames.Count];
        // A rewarded video runs to its end before it can be closed: its close is its reward.
        _close.SetActive(IsRewarded ? earnedReward : elapsed >= advert.Creative.CloseAfter);
        if (_countdown is null) return;
        var left = (int)MathF.Ceiling(advert.Creative.Duration - elapsed);
        _countdown.text = earnedReward
            ? string.Format(CultureInfo.InvariantCulture, Localization.Get("advert_earned"), advert.Creative.RewardAmount, advert.Creative.RewardType.ToUpperInvariant())
            : string.Format(CultureInfo.InvariantCulture, Localization.Get("advert_countdown"), advert.Creative.RewardAmount, advert.Creative.RewardType.ToUpperInvariant(), Math.Max(left, 0));
    }

    private void Earn()
    {
        if (earnedReward) return;
        earnedReward = true;
        _earned?.Invoke(advert.Creative);
    }

    /// <summary>The back key: it closes the advert once its close button shows, and does nothing before.</summary>
    public void OnBack()
    {
        if (!_done && _close.activeSelf) Close();
    }

    /// <summary>The close button: a rewarded video that has run its full length is earned first.</summary>
    public void Close()
    {
        if (_done) return;
        if (IsRewarded && elapsed >= advert.Creative.Duration) Earn();
        _done = true;
        if (Current == this) Current = null;
        Time.timeScale = _timeScale;
        SoundManager.PlayBackgroundMusic();
        GameObject.Destroy(gameObject);
        _closed?.Invoke();
        if (chosen) AdvertTarget.Open(advert.Creative);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    internal static void ResetStatics() => Current = null;
}
