/*
 * Builds the lobby's top bar, keeps its numbers current, and defines the level-up, out-of-coins,
 * bonus and bonus-error windows. LobbyHud.Build creates the sprites, labels and buttons, gives
 * them to a LobbyHudHandler and attaches it last. The handler fills the labels once in Awake, then
 * follows Player's static events and reads World.player again for the value a label settles on.
 * The level-up window works out its reward, shows it and pays it once. The out-of-coins and
 * bonus-error windows reach other parts of the game through static delegates, which their
 * ResetStatics methods put back to their defaults.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Windows;

namespace Slots.Player;

/// <summary>Number texts of the lobby and its windows.</summary>
public static class Formats
{
    /// <summary>At most two decimals, trailing zeros dropped: 1234.5, 5000.</summary>
    public static string UpToTwoDecimals(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// MathF.Round takes halves to the even neighbour, so 2.5 gives "2" and 3.5 gives "4". There
    /// are no thousands separators: 1500 stays "1500".
    /// </summary>
    public static string Whole(float v) => MathF.Round(v).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>Rounded, with thousands separators: 1,500.</summary>
    public static string GroupedWhole(float v) => MathF.Round(v).ToString("#,0", CultureInfo.InvariantCulture);
}

/// <summary>The lobby's level, coins and experience bar, kept up to date from the player's events.</summary>
public sealed class LobbyHudHandler : Component
{
    /// <summary>
    /// Every label in a list shows the same value, and an empty list simply means that value is not
    /// shown.
    /// </summary>
    public List<Label> labelsLevel = new();
    public List<Label> labelsMoneyCount = new();
    public List<Label> labelsCrystalsCount = new();
    public Slider? expProgress;
    /// <summary>
    /// Optional: it emits only while the bar is rising, and Build leaves it null.
    /// </summary>
    public ParticleEmitter? sliderSpatkes;
    /// <summary>
    /// Sparkle uses indexes 0 to 7, so Awake starts it only with at least eight entries.
    /// </summary>
    public List<GameObject> sparks = new();

    public const float CountSeconds = 0.8f;

    /// <summary>
    /// Looked up on each use, so the handler follows whichever player is current; it may be null.
    /// </summary>
    private static Player? ThePlayer => World.player;

    /// <summary>
    /// The events are static, so a handler left subscribed would stay referenced and keep being
    /// called. Each Listen therefore receives the removal that matches its subscription.
    /// </summary>
    protected override void Awake()
    {
        Listen(() => Player.onPlayerExperienceChanged += OnExperience, () => Player.onPlayerExperienceChanged -= OnExperience);
        Listen(() => Player.onPlayerMoneyChanged += OnMoney, () => Player.onPlayerMoneyChanged -= OnMoney);
        Listen(() => Player.onLevelUpdated += OnLevel, () => Player.onLevelUpdated -= OnLevel);
        Listen(() => Player.onCrystalsChanged += OnCrystals, () => Player.onCrystalsChanged -= OnCrystals);
        // The events report changes only, so the starting values have to be read here.
        Fill();
        if (sparks.Count >= 8) StartRoutine(Sparkle());
    }

    /// <summary>
    /// Writes the values at once, without counting up. With no player yet, the labels keep the text
    /// they were built with.
    /// </summary>
    private void Fill()
    {
        if (ThePlayer is not { } p) return;
        foreach (var l in labelsLevel) l.text = p.get_level().ToString(CultureInfo.InvariantCulture);
        // Experience counts from the start of the current level, so the bar shows a fraction of
        // that level: 50 out of 200 needed gives 0.25.
        if (expProgress is not null) expProgress.value = p.get_experience() / GameData.experience_for_levelup(p.get_level());
        foreach (var l in labelsMoneyCount) l.text = Formats.UpToTwoDecimals(p.get_monets());
        foreach (var l in labelsCrystalsCount) l.text = p.get_crystals().ToString(CultureInfo.InvariantCulture);
    }

    private void OnCrystals(int old, int now)
    {
        if (old == now) return;
        foreach (var label in labelsCrystalsCount)
        {
            var tween = TweenValue.BeginUILabel(label.gameObject, label, CountSeconds, old, now, "{0:0}");
            // The balance may change again during the count, so the final text comes from the
            // player at that moment; the event's value serves only when there is no player.
            tween.onFinished.Add(() => label.text = (ThePlayer?.get_crystals() ?? now).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Both ends of the movement are measured against the current level's need. With 200 needed,
    /// going from 20 to 60 moves the bar from 0.1 to 0.3.
    /// </summary>
    private void OnExperience(float old, float now)
    {
        if (expProgress is null || ThePlayer is not { } p) return;
        var need = GameData.experience_for_levelup(p.get_level());
        var rising = old < now;
        // A fall in experience also switches off sparks left on by an earlier rise.
        if (sliderSpatkes is not null) sliderSpatkes.emitting = rising;
        var tween = TweenValue.BeginUISlider(expProgress.gameObject, expProgress, CountSeconds, old / need, now / need);
        tween.onFinished.Add(() => { if (sliderSpatkes is not null) sliderSpatkes.emitting = false; });
    }

    private void OnMoney(float old, float now)
    {
        if (old == now || labelsMoneyCount.Count == 0) return;
        for (var i = 0; i < labelsMoneyCount.Count; i++)
        {
            var label = labelsMoneyCount[i];
            var tween = TweenValue.BeginUILabel(label.gameObject, label, CountSeconds, old, now, "{0:0}");
            // The counts start together and last equally long, so the last label's finish can
            // settle all of them. Counting runs in whole coins; the finish brings back up to two
            // decimals.
            if (i == labelsMoneyCount.Count - 1)
                tween.onFinished.Add(() =>
                {
                    var coins = ThePlayer?.get_monets() ?? now;
                    foreach (var l in labelsMoneyCount) l.text = Formats.UpToTwoDecimals(coins);
                });
        }
    }

    /// <summary>
    /// The level is read from the player rather than the argument, so the player must already hold
    /// the new level when the event is raised.
    /// </summary>
    private void OnLevel(int _)
    {
        if (ThePlayer is not { } p) return;
        foreach (var l in labelsLevel) l.text = p.get_level().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs without end. Each group takes 0.25 s to grow and 0.25 s to shrink, so three groups and
    /// the 2 s pause make a round of 3.5 s.
    /// </summary>
    private IEnumerator Sparkle()
    {
        int[][] groups = [[0, 1], [2, 3, 4, 5], [6, 7]];
        while (true)
        {
            foreach (var group in groups)
            {
                foreach (var i in group) TweenScale.Begin(sparks[i], 0.25f, Vector3.One);
                // As long as the growing tween, so the sparks reach full size before they start to
                // shrink.
                yield return new WaitForSeconds(0.25f);
                foreach (var i in group) TweenScale.Begin(sparks[i], 0.25f, Vector3.Zero);
                yield return new WaitForSeconds(0.25f);
            }
            yield return new WaitForSeconds(2f);
        }
    }

    public void on_button_buy() => WindowManager.show_window(EGameWindow.wnd_add_found);
    public void on_button_gems() => WindowManager.show_window(EGameWindow.wnd_add_gems);
    public void on_button_shop() => WindowManager.show_window(EGameWindow.wnd_shop);
    public void on_button_settings() => WindowManager.show_window(EGameWindow.wnd_settings);
    public void on_button_help() => WindowManager.show_window(EGameWindow.wnd_help);
}

/// <summary>A new level: shows the new limits and pays the reward once it has opened.</summary>
public sealed class Window_LevelUp : WindowBase
{
    public Label? labelLevel, labelMaxLines, labelMaxBet, labelBonus;
    public const float AutoCloseSeconds = 10f;
    /// <summary>
    /// Set at the first showing that finds a player, so showing the window again neither pays twice
    /// nor starts a second closing timer.
    /// </summary>
    private bool _paid;

    /// <summary>What the window shows and pays: the level's reward, tripled while that boost runs.</summary>
    public float reward = -1f;

    /// <summary>
    /// Depends on the boost at the moment of the call: a level bonus of 1000 gives 3000 while the
    /// boost runs and 1000 otherwise.
    /// </summary>
    private static float Reward(int level) => GameData.levelup_bonus(level) * Boosts.LevelUpFactor;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_level_up;

    protected override void Start()
    {
        var level = World.player?.get_level() ?? 1;
        if (labelLevel is not null) labelLevel.text = level.ToString(CultureInfo.InvariantCulture);
        // The label's own text carries the placeholder, so the wording around it stays with
        // whoever builds the window. Text without the placeholder is left unchanged.
        if (labelMaxLines is not null) labelMaxLines.text = labelMaxLines.text.Replace("&max_lines", GameData.max_lines(level).ToString(CultureInfo.InvariantCulture));
        if (labelMaxBet is not null) labelMaxBet.text = labelMaxBet.text.Replace("&max_bet", Formats.GroupedWhole(GameData.max_bet(level)));
        // Kept in the field so that the payment uses the amount shown, even if the boost runs out
        // in between.
        reward = Reward(level);
        if (labelBonus is not null) labelBonus.text = "$" + Formats.GroupedWhole(reward);
    }

    public override void OnWindowShow()
    {
        base.OnWindowShow();
        // Without a player this returns before _paid is set, so a later showing can still pay.
        if (_paid || World.player is not { } player) return;
        _paid = true;
        // A negative value means Start has not worked out the reward yet, so it is worked out
        // here.
        if (reward < 0) reward = Reward(player.get_level());
        player.update_monets(reward);
        SoundManager.PlayFX("cash");
        StartRoutine(CloseLater());
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(AutoCloseSeconds);
        hide();
    }
}

/// <summary>Not enough coins for the spin: buy coins, or watch a video where one is ready.</summary>
public sealed class Window_OutOfCoins : WindowBase
{
    public Button? watchForVideoBtn;

    /// <summary>Whether a rewarded video can be watched now; the advert part sets it.</summary>
    public static Func<bool> CanWatchVideo { get; set; } = () => false;

    /// <summary>Shows a rewarded video; the advert part sets it.</summary>
    public static Action? ShowRewardedVideo;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_out_of_coins;

    /// <summary>
    /// Readiness is asked once, when the window starts; a video that becomes ready later does not
    /// enable the button by itself.
    /// </summary>
    protected override void Start()
    {
        if (watchForVideoBtn is not null) watchForVideoBtn.isEnabled = CanWatchVideo();
    }

    public void OpenBuyCoins()
    {
        hide();
        WindowManager.show_window(EGameWindow.wnd_add_found);
    }

    /// <summary>
    /// With no ShowRewardedVideo set, the call does nothing and the window still closes.
    /// </summary>
    public void WatchForCoins()
    {
        ShowRewardedVideo?.Invoke();
        hide();
    }

    internal static void ResetStatics()
    {
        // The default answer is no, which leaves the video button disabled until the delegate is
        // set again.
        CanWatchVideo = () => false;
        ShowRewardedVideo = null;
    }
}

/// <summary>Announces a bonus that was credited, with its message.</summary>
public sealed class Window_Bonus : WindowBase
{
    public Label? content;
    public string text = "";

    public override EGameWindow GetWindowType() => EGameWindow.wnd_bonus;

    /// <summary>
    /// Only a string replaces the message; null or any other type leaves it as it was. The label is
    /// written in OnWindowShow, so Init has to come first.
    /// </summary>
    public override void Init(object? init_params)
    {
        if (init_params is string s) text = s;
    }

    public override void OnWindowShow()
    {
        base.OnWindowShow();
        SoundManager.PlayFX("sfx_alchemy_game_over");
        if (content is not null) content.text = text;
    }
}

/// <summary>The timed bonus is not due yet by the internet clock.</summary>
public sealed class Window_BonusError : WindowBase
{
    /// <summary>Puts the timed-bonus button back into its waiting look; the timer part sets it.</summary>
    public static Action? ResetBonusButton;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_bonus_error;

    /// <summary>
    /// The button reset and the timer start hang on hide itself, so they happen whichever caller
    /// closes the window through it.
    /// </summary>
    public override void hide()
    {
        ResetBonusButton?.Invoke();
        TimerManager.TimerStart(ETimer.bonus);
        base.hide();
    }

    internal static void ResetStatics() => ResetBonusButton = null;
}

/// <summary>Builds the lobby's heads-up display: level, coins, experience bar and the shop, settings and help buttons.</summary>
public static class LobbyHud
{
    public static LobbyHudHandler Build(GameObject parent)
    {
        var ui = WindowTemplates.UiAtlas();
        var hud = new GameObject("LobbyHud", parent) { localPosition = new Vector3(0, 480, 0), depth = 20 };
        var plate = WindowTemplates.AddSprite(hud, "plate", ui, "panel_dark", Vector3.Zero, new Vector2(1880, 110));
        plate.alpha = 0.85f;

        var star = WindowTemplates.AddSprite(hud, "level_star", ui, "star", new Vector3(-860, 0, 0), new Vector2(110, 110));
        var level = WindowTemplates.AddLabel(star.gameObject, "lbl_level", "1", 44, Color.FromHex("5a2a00"), Vector3.Zero, 110);
        var slider = WindowTemplates.AddBar(hud, "exp_bar", new Vector3(-600, 0, 0), new Vector2(340, 44));
        WindowTemplates.AddLabel(slider.gameObject, "lbl_exp", "EXPERIENCE", 24, Color.white, Vector3.Zero, 340).gameObject.depth = 3;

        // Each balance reads "+", icon, count from left to right; the count starts at its left edge.
        WindowTemplates.AddSprite(hud, "coin", ui, "coin", new Vector3(-295, 0, 0), new Vector2(76, 76));
        var coins = Count(hud, "lbl_coins", Color.FromHex("f6c026"), Color.FromHex("3a1a00"), -252, 280);
        WindowTemplates.AddSprite(hud, "crystal", ui, "crystal", new Vector3(148, 0, 0), new Vector2(76, 76));
        var crystals = Count(hud, "lbl_crystals", Color.FromHex("8ff3ff"), Color.FromHex("0a2a4a"), 192, 150);

        // Created before the buttons because their click actions are bound to this instance, and
        // attached only at the end, when the lists Awake fills are already set.
        var handler = new LobbyHudHandler { labelsLevel = [level], labelsMoneyCount = [coins], labelsCrystalsCount = [crystals], expProgress = slider };
        WindowTemplates.AddButton(hud, "btn_buy", "btn_plus", "", new Vector3(-375, 0, 0), handler.on_button_buy, new Vector2(76, 76));
        WindowTemplates.AddButton(hud, "btn_gems", "btn_plus", "", new Vector3(70, 0, 0), handler.on_button_gems, new Vector2(76, 76));
        Small(WindowTemplates.AddButton(hud, "btn_shop", "btn_green", "SHOP", new Vector3(455, 0, 0), handler.on_button_shop, new Vector2(190, 90)));
        Small(WindowTemplates.AddButton(hud, "btn_help", "btn_blue", "HELP", new Vector3(642, 0, 0), handler.on_button_help, new Vector2(165, 90)));
        Small(WindowTemplates.AddButton(hud, "btn_settings", "btn_purple", "SETTINGS", new Vector3(833, 0, 0), handler.on_button_settings, new Vector2(205, 90)));
        hud.AddComponent(handler);
        return handler;
    }

    /// <summary>
    /// The label is placed by its centre, so half the width is added to the left edge. For the
    /// coins, -252 + 280 / 2 gives -112, and the text runs rightwards from -252 as the number
    /// grows.
    /// </summary>
    private static Label Count(GameObject hud, string name, Color color, Color outline, float left, float width)
    {
        var label = WindowTemplates.AddLabel(hud, name, "0", 48, color, new Vector3(left + width / 2, 0, 0), width);
        label.alignment = TextAlignment.Left;
        label.effect = LabelEffect.Outline;
        label.effectColor = outline;
        return label;
    }

    // The bar's buttons stand closer together than the windows' buttons, so their captions are smaller.
    private static void Small(Button button)
    {
        foreach (var label in button.gameObject.GetComponentsInChildren<Label>()) label.fontSize = 34;
    }
}
