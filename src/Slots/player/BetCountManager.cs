using System.Collections;
using System.Globalization;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Windows;

namespace Slots.Player;

/// <summary>The bet per line and the total bet, and the buttons that step the bet along the level's ladder.</summary>
public sealed class BetCountManager : Component
{
    public Label? labelBet;
    public Label? labelBetTotal;

    /// <summary>Says that a level-up raised the bet; set by the layout.</summary>
    public NoticePlaque? notice;

    public const float FlashSeconds = 2.4f, FlashStep = 0.3f;
    public static readonly Color FlashColor = Color.FromHex("7dff8a");
    public static readonly System.Numerics.Vector3 FlashScale = new(1.14f, 1.14f, 1f);

    /// <summary>The bet labels are flashing to show a raised bet.</summary>
    public bool isFlashing { get; private set; }

    protected override void Awake()
    {
        Listen(() => Player.onLinesCountUpdated += OnLinesCountUpdated, () => Player.onLinesCountUpdated -= OnLinesCountUpdated);
        Listen(() => Player.onLevelUpdated += OnLevelUpdated, () => Player.onLevelUpdated -= OnLevelUpdated);
    }

    protected override void Start() => Refresh();

    private static PlayerMobile? P => World.player;

    public void on_button_bet() => SetBet(p => GameData.next_bet(p.get_last_bet(), p.get_level()));
    public void on_button_bet_minus() => SetBet(p => GameData.previous_bet(p.get_last_bet(), p.get_level()));
    public void on_button_bet_max() => SetBet(p => GameData.max_bet(p.get_level()));
    public void on_button_bet_min() => SetBet(p => GameData.min_bet(p.get_level()));

    private void SetBet(Func<PlayerMobile, float> bet)
    {
        if (P is not { } p) return;
        p.set_last_bet(bet(p));
        Refresh();
    }

    private void OnLinesCountUpdated(int lines) => Refresh();

    /// <summary>A level-up raises the stake to the new level's maximum.</summary>
    private void OnLevelUpdated(int level)
    {
        if (P is not { } p) return;
        var before = p.get_last_bet() * p.get_last_bet_lines();
        p.set_last_bet(GameData.max_bet(level));
        p.set_last_bet_lines(GameData.max_lines(level));
        Refresh();
        if (p.get_last_bet() * p.get_last_bet_lines() <= before) return;
        notice?.Show(RaisedText(p.get_last_bet(), p.get_last_bet_lines()));
        if (!isFlashing) StartRoutine(Flash());
    }

    public static string RaisedText(float bet, int lines) =>
        "BET RAISED TO " + Formats.Coins(bet) + " × " + lines.ToString(CultureInfo.InvariantCulture);

    /// <summary>The bet labels blink once the level-up's windows are out of the way, where the player sees them.</summary>
    private IEnumerator Flash()
    {
        isFlashing = true;
        // The level-up's window is queued just after the level changes.
        yield return null;
        yield return new WaitUntil(() => WindowManager.count_window_in_list() == 0);
        var labels = new[] { labelBet, labelBetTotal }.OfType<Label>().ToArray();
        var colours = labels.Select(l => l.color).ToArray();
        // The labels change colour and their boxes swell, in step.
        var boxes = labels.Select(l => l.gameObject.parent ?? l.gameObject).ToArray();
        var tweens = new List<Tweener>();
        foreach (var l in labels)
        {
            var t = TweenColor.Begin(l.gameObject, FlashStep, FlashColor);
            t.style = Tweener.Style.PingPong;
            tweens.Add(t);
        }
        foreach (var box in boxes)
        {
            var t = TweenScale.Begin(box, FlashStep, FlashScale);
            t.from = System.Numerics.Vector3.One;
            t.style = Tweener.Style.PingPong;
            tweens.Add(t);
        }
        yield return new WaitForSeconds(FlashSeconds);
        foreach (var t in tweens) t.enabled = false;
        for (var i = 0; i < labels.Length; i++) labels[i].color = colours[i];
        foreach (var box in boxes) box.localScale = System.Numerics.Vector3.One;
        isFlashing = false;
    }

    public void Refresh()
    {
        if (P is not { } p) return;
        var bet = p.get_last_bet();
        if (labelBet is not null) labelBet.text = Formats.Coins(bet);
        if (labelBetTotal is not null) labelBetTotal.text = Formats.Coins(bet * p.get_last_bet_lines());
    }
}
