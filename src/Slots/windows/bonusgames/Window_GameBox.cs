using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Slot;

namespace Slots.Windows;

/// <summary>
/// The chest game: six chests hide six multiples of the last total bet. One pick pays at
/// once, the others reveal a second later, and the window closes three seconds after that.
/// The back key is ignored, so the game always ends through the pick.
/// </summary>
public sealed class Window_GameBox : WindowBase
{
    /// <summary>The prizes in stakes, in the order they are dealt before the shuffle.</summary>
    public static readonly float[] PrizeStakes = [4, 8, 12, 6, 10, 14];

    public const float RevealSeconds = 1f, ShowAllSeconds = 3f;

    public BoxItemController[] boxes = [];

    /// <summary>The glowing total under the chests, filled in by the pick.</summary>
    public Label? totalLabel;

    /// <summary>The chest the player opened; none until the pick.</summary>
    public BoxItemController? picked { get; private set; }

    /// <summary>True once the picked prize has gone to the player.</summary>
    public bool paid { get; private set; }

    private bool _ended;

    /// <summary>Raised with the prize when the picked chest pays it.</summary>
    public static event Action<float>? OnPrizePaid;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_bonus_game_box;

    public override void OnBack() { }

    public override void Init(object? init_params)
    {
        var p = World.player;
        List<BoxBonus> prizes;
        if (init_params == RoundJournal.ResumedBonus && RoundJournal.BonusState(RoundJournal.Chest)?["prizes"] is JsonArray kept)
        {
            // The same chests as before the game was left, none picked.
            prizes = kept.Select(v => new BoxBonus((float)v!.GetValue<double>())).ToList();
        }
        else
        {
            // The round that brought the game wrote its total bet; without one it is the last bet's.
            var bet = RoundJournal.BonusPrize(RoundJournal.Chest) ?? (p is null ? 0f : p.get_last_bet() * p.get_last_bet_lines());
            prizes = Shuffle(Prizes(bet));
            RoundJournal.BonusStep(RoundJournal.Chest, b => b["prizes"] = new JsonArray(prizes.Select(x => (JsonNode)JsonValue.Create(x.count)).ToArray()), "deal");
        }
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
        yield return new WaitForSeconds(ShowAllSeconds);
        hide();
    }

    // Exactly once, whichever comes first: the end of the opening or the window's end.
    private void Pay()
    {
        if (paid || picked?.bonus is not { } prize) return;
        paid = true;
        picked.this_win = true;
        Guid? round;
        using (Prefs.Together())
        {
            round = RoundJournal.BonusPaid(RoundJournal.Chest, prize.count);
            World.player?.update_monets(prize.count);
        }
        OnPrizePaid?.Invoke(prize.count);
        RoundJournal.BonusSettled(round, World.player?.currentTasks[3], "pick");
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

    internal static void ResetStatics() => OnPrizePaid = null;

    public static string PrizeText(float count) => "+ " + Slots.Player.Formats.UpToTwoDecimals(count);
}
