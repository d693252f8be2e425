using System.Collections;
using System.Globalization;
using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Windows;

namespace Slots.Player;

/// <summary>The lobby's level, coins and experience bar, kept up to date from the player's events.</summary>
public sealed class LobbyHudHandler : Component
{
    public List<Label> labelsLevel = new();
    public List<Label> labelsMoneyCount = new();
    public List<Label> labelsCrystalsCount = new();
    public Slider? expProgress;
    public ParticleEmitter? sliderSpatkes;
    public List<GameObject> sparks = new();

    public const float CountSeconds = 0.8f;

    private static Player? ThePlayer => World.player;

    protected override void Awake()
    {
        Listen(() => Player.onPlayerExperienceChanged += OnExperience, () => Player.onPlayerExperienceChanged -= OnExperience);
        Listen(() => Player.onPlayerMoneyChanged += OnMoney, () => Player.onPlayerMoneyChanged -= OnMoney);
        Listen(() => Player.onLevelUpdated += OnLevel, () => Player.onLevelUpdated -= OnLevel);
        Listen(() => Player.onCrystalsChanged += OnCrystals, () => Player.onCrystalsChanged -= OnCrystals);
        Fill();
        if (sparks.Count >= 8) StartRoutine(Sparkle());
    }

    private void Fill()
    {
        if (ThePlayer is not { } p) return;
        foreach (var l in labelsLevel) l.text = p.get_level().ToString(CultureInfo.InvariantCulture);
        if (expProgress is not null) expProgress.value = p.get_experience() / GameData.experience_for_levelup(p.get_level());
        foreach (var l in labelsMoneyCount) l.text = Formats.Coins(p.get_monets());
        foreach (var l in labelsCrystalsCount) l.text = p.get_crystals().ToString(CultureInfo.InvariantCulture);
    }

    private void OnCrystals(int old, int now)
    {
        if (old == now) return;
        foreach (var label in labelsCrystalsCount)
        {
            var tween = TweenValue.BeginUILabel(label.gameObject, label, CountSeconds, old, now, "{0:0}");
            tween.onFinished.Add(() => label.text = (ThePlayer?.get_crystals() ?? now).ToString(CultureInfo.InvariantCulture));
        }
    }

    private void OnExperience(float old, float now)
    {
        if (expProgress is null || ThePlayer is not { } p) return;
        var need = GameData.experience_for_levelup(p.get_level());
        var rising = old < now;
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
            var tween = TweenValue.BeginUILabel(label.gameObject, label, CountSeconds, old, now, Formats.CountingCoins);
            if (i == labelsMoneyCount.Count - 1)
                tween.onFinished.Add(() =>
                {
                    var coins = ThePlayer?.get_monets() ?? now;
                    foreach (var l in labelsMoneyCount) l.text = Formats.Coins(coins);
                });
        }
    }

    private void OnLevel(int _)
    {
        if (ThePlayer is not { } p) return;
        foreach (var l in labelsLevel) l.text = p.get_level().ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator Sparkle()
    {
        int[][] groups = [[0, 1], [2, 3, 4, 5], [6, 7]];
        while (true)
        {
            foreach (var group in groups)
            {
                foreach (var i in group) TweenScale.Begin(sparks[i], 0.25f, Vector3.One);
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
