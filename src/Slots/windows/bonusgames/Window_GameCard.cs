using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Slot;

namespace Slots.Windows;

/// <summary>
/// The card bonus game: a prize from the last bet, staked on the colour (×2) or the suit (×4)
/// of up to five face-down cards, or collected. Only a collect pays, and it pays once.
/// </summary>
public sealed class Window_GameCard : WindowBase
{
    public enum ECardBet { Black = 0, Red = 1, Diamond = 2, Leaf = 3, Heart = 4, Clover = 5 }

    public const string betString = "BET UP TO\n[d00000] &bet_times[-] TIMES";

    /// <summary>Seconds from a collect to the credit.</summary>
    public const float CollectSeconds = 5f;

    public static event Action? OnStartRevealEvent;
    public static event Action? OnFinishRevealEvent;

    /// <summary>Raised with the prize when a collect pays it.</summary>
    public static event Action<float>? OnPrizePaid;

    public string clickSound = "Spin Button";
    public float pitch = 1f;

    /// <summary>The faces: 0 Diamond, 1 Leaf, 2 Heart, 3 Clover.</summary>
    public string[] cardsSprites = ["card_diamond", "card_leaf", "card_heart", "card_clover"];

    /// <summary>The cards in playing order; each has its back as first child and its front as second.</summary>
    public List<GameObject> cards = new();

    public ParticleEmitter? starsParticles, coinsParticles;
    public Label? winAmountLabel, x2AmountLabel, x4AmountLabel, betTimesLabel;

    /// <summary>Marks the card in play, where the template has one.</summary>
    public GameObject? cardHighlight;

    /// <summary>Pops up the outcome of a card and the collected prize, where the template has one.</summary>
    public Label? resultLabel;

    public float winAmount;
    public int cardIndex;
    public Sprite? cardFront;

    /// <summary>The face index drawn for the card in play.</summary>
    public int face { get; private set; }

    private bool _started, _revealing, _judged, _lost, _collecting, _paid;
    private ECardBet _bet;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_bonus_game_card;

    /// <summary>The prize is paid once, whatever closes the window.</summary>
    public bool isPaid => _paid;

    public override void Init(object? init_params)
    {
        if (init_params == RoundJournal.ResumedBonus && RoundJournal.BonusState(RoundJournal.Card) is { } kept)
        {
            Resume(kept);
            return;
        }
        if (!IsBonusMarkList(init_params, out var count))
        {
            // Opened without marks: closed at once, with nothing to pay.
            hide();
            return;
        }
        InitGame(count);
    }

    private static bool IsBonusMarkList(object? p, out int count)
    {
        count = 0;
        if (p is not IList list) return false;
        foreach (var item in list)
            if (item is not (null or UIBarabanSprite)) return false;
        count = list.Count;
        return true;
    }

    /// <summary>1 for 3 bonus marks, 2 for 4, 4 for 5; no prize for any other count.</summary>
    public static float PrizeFactor(int bonusMarks) => bonusMarks switch { 3 => 1f, 4 => 2f, 5 => 4f, _ => 0f };

    private void InitGame(int marks)
    {
        _started = true;
        cardIndex = 0;
        var p = World.player;
        // The round that brought the game wrote its prize; without one it comes from the last bet.
        winAmount = RoundJournal.BonusPrize(RoundJournal.Card) ?? (p is null ? 0f : p.get_last_bet() * p.get_last_bet_lines() * PrizeFactor(marks));
        // Every face is drawn at the deal and journalled, so the game comes back with the same cards.
        _faces = Enumerable.Range(0, cards.Count).Select(_ => GameRandom.Range(0, cardsSprites.Length)).ToArray();
        RoundJournal.BonusStep(RoundJournal.Card, b =>
        {
            b["faces"] = new JsonArray(_faces.Select(f => (JsonNode)JsonValue.Create(f)).ToArray());
            b["index"] = 0;
            b["win"] = winAmount;
        }, "deal");
        ShowAmounts(Plain);
        RefreshBetTimes();
        DealCard();
    }

    private int[] _faces = [];

    /// <summary>A game the journal brought back: the same faces, the cards won laid on the pile, the prize won so far.</summary>
    private void Resume(JsonObject kept)
    {
        _started = true;
        var faces = kept["faces"] as JsonArray;
        _faces = faces?.Select(f => f!.GetValue<int>()).ToArray() ?? Enumerable.Range(0, cards.Count).Select(_ => GameRandom.Range(0, cardsSprites.Length)).ToArray();
        winAmount = (float)(kept["win"]?.GetValue<double>() ?? kept["prize"]?.GetValue<double>() ?? 0);
        cardIndex = Math.Min(kept["index"]?.GetValue<int>() ?? 0, cards.Count);
        for (var i = 0; i < cardIndex; i++)
        {
            var card = cards[i];
            if (card.childCount > 1 && card.GetChild(1).GetComponent<Sprite>() is { } front) front.spriteName = cardsSprites[_faces[i]];
            card.localEulerAngles = new Vector3(0, 180, 0);
            card.localScale *= 0.6f;
            var pile = PilePosition(card, i);
            card.localPosition = pile;
            if (card.childCount > 1) card.GetChild(1).depth = i * 10 + 61;
            if (card.childCount > 0) card.GetChild(0).depth = i * 10 + 60;
        }
        if (kept["collected"] is not null)
        {
            // COLLECT was pressed: the prize is paid now.
            _collecting = true;
            Pay();
            hide();
            return;
        }
        ShowAmounts(Plain);
        RefreshBetTimes();
        if (cardIndex >= cards.Count)
        {
            take_win();
            return;
        }
        DealCard();
    }

    private static string Plain(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Whole(float v) => string.Format(CultureInfo.InvariantCulture, "{0:0}", v);

    private void ShowAmounts(Func<float, string> format)
    {
        if (winAmountLabel is not null) winAmountLabel.text = format(winAmount);
        if (x2AmountLabel is not null) x2AmountLabel.text = format(winAmount * 2);
        if (x4AmountLabel is not null) x4AmountLabel.text = format(winAmount * 4);
    }

    private void RefreshBetTimes()
    {
        if (betTimesLabel is not null)
            betTimesLabel.text = betString.Replace("&bet_times", (cards.Count - cardIndex).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The card in play gets a face from the game's one generator.</summary>
    private void DealCard()
    {
        if (cardIndex >= cards.Count) return;
        var card = cards[cardIndex];
        cardFront = card.childCount > 1 ? card.GetChild(1).GetComponent<Sprite>() : null;
        face = cardIndex < _faces.Length ? _faces[cardIndex] : GameRandom.Range(0, cardsSprites.Length);
        if (cardFront is not null) cardFront.spriteName = cardsSprites[face];
        if (cardHighlight is not null)
        {
            cardHighlight.SetActive(true);
            cardHighlight.localPosition = card.localPosition with { Z = 0 };
        }
    }

    /// <summary>What a bet pays on a face: 2 or 4, or 0 when it loses.</summary>
    public static int Payout(ECardBet bet, int faceIndex) => bet switch
    {
        ECardBet.Black => faceIndex is 1 or 3 ? 2 : 0,
        ECardBet.Red => faceIndex is 0 or 2 ? 2 : 0,
        _ => faceIndex == (int)bet - 2 ? 4 : 0,
    };

    public void OnClickBlack() => Bet(ECardBet.Black);
    public void OnClickRed() => Bet(ECardBet.Red);
    public void OnClickDiamond() => Bet(ECardBet.Diamond);
    public void OnClickLeaf() => Bet(ECardBet.Leaf);
    public void OnClickHeart() => Bet(ECardBet.Heart);
    public void OnClickClover() => Bet(ECardBet.Clover);

    private void Bet(ECardBet bet)
    {
        // The lockers keep the buttons from this; a call from elsewhere must not start a second reveal either.
        if (!_started || _revealing || _lost || _collecting || cardIndex >= cards.Count) return;
        if (SoundManager.volume_sound > 0f) SoundManager.PlayFX(clickSound, true, pitch);
        _bet = bet;
        _revealing = true;
        _judged = false;
        StartRoutine(Reveal());
    }

    private IEnumerator Reveal()
    {
        // Every step keeps to its time after the press, however the frames fall.
        var pressed = Time.time;
        YieldInstruction At(float seconds) => new WaitUntil(() => Time.time >= pressed + seconds - 1e-4f);
        var card = cards[cardIndex];
        var front = card.childCount > 1 ? card.GetChild(1) : null;
        var back = card.childCount > 0 ? card.GetChild(0) : null;
        OnStartRevealEvent?.Invoke();
        if (starsParticles is not null) starsParticles.emitting = false;
        cardHighlight?.SetActive(false);
        TweenRotation.Begin(card, 1f, new Vector3(0, 180, 0));
        var size = card.localScale;
        TweenScale.Begin(card, 0.5f, size with { X = size.X * 1.2f, Y = size.Y * 1.2f });

        yield return At(0.25f);
        SoundManager.PlayFX("Card Flip");
        if (front is not null) front.depth += 2;

        yield return At(0.5f);
        size = card.localScale;
        TweenScale.Begin(card, 0.5f, size with { X = size.X * 0.833f, Y = size.Y * 0.833f });

        yield return At(1f);
        var factor = Judge();
        if (factor == 0)
        {
            SoundManager.PlayFX("Lose_Double");
            Announce("NO LUCK", LoseColor);
            var countDown = Count(winAmount, 0f);
            if (x2AmountLabel is not null) x2AmountLabel.text = "0";
            if (x4AmountLabel is not null) x4AmountLabel.text = "0";
            countDown.onFinished.Add(() => StartRoutine(CloseAfterLoss()));
            // The buttons stay locked: the game is over.
            yield break;
        }
        if (starsParticles is not null)
        {
            starsParticles.gameObject.localPosition = PilePosition(card) with { Z = 0 };
            starsParticles.emitting = true;
            starsParticles.Burst(24);
        }
        SoundManager.PlayFX("Cards win");
        Announce("×" + factor.ToString(CultureInfo.InvariantCulture), WinColor);
        Count(winAmount / factor, winAmount);
        if (x2AmountLabel is not null) x2AmountLabel.text = Plain(winAmount * 2);
        if (x4AmountLabel is not null) x4AmountLabel.text = Plain(winAmount * 4);
        TweenPosition.Begin(card, 0.5f, PilePosition(card));
        size = card.localScale;
        TweenScale.Begin(card, 0.5f, size with { X = size.X * 0.6f, Y = size.Y * 0.6f });

        yield return At(1.5f);
        if (back is not null) back.depth = cardIndex * 10 + 60;
        if (front is not null) front.depth = cardIndex * 10 + 61;

        yield return At(2f);
        cardIndex++;
        RefreshBetTimes();
        _revealing = false;
        if (cardIndex >= cards.Count)
        {
            take_win();
            yield break;
        }
        DealCard();
        OnFinishRevealEvent?.Invoke();
    }

    /// <summary>Judges the bet once: multiplies the prize on a win, ends the game on a loss; the factor, 0 for a loss.</summary>
    private int Judge()
    {
        if (_judged) return _lost ? 0 : Payout(_bet, face);
        _judged = true;
        var factor = Payout(_bet, face);
        if (factor == 0)
        {
            _lost = true;
            // The game is over and paid nothing: its round is done.
            using (Prefs.Together()) _round = RoundJournal.BonusPaid(RoundJournal.Card, 0f);
            RoundJournal.BonusSettled(_round, null, "card");
        }
        else
        {
            winAmount *= factor;
            var next = cardIndex + 1;
            var won = winAmount;
            RoundJournal.BonusStep(RoundJournal.Card, b =>
            {
                b["index"] = next;
                b["win"] = won;
            }, "card");
        }
        return factor;
    }

    /// <summary>Where a won card goes: right by the cards still to come, on the first card's line, in front of the cards piled before it.</summary>
    private Vector3 PilePosition(GameObject card) => PilePosition(card, cardIndex);

    private Vector3 PilePosition(GameObject card, int index) => new(
        card.localPosition.X + (cards.Count - index) * 70f,
        cards[0].localPosition.Y + 1.2f * card.localScale.Y,
        -10f * index - 10f);

    private TweenValue Count(float from, float to)
    {
        var target = winAmountLabel?.gameObject ?? gameObject;
        return TweenValue.BeginUILabel(target, (object?)winAmountLabel ?? target, 0.8f, from, to, "{0:0}");
    }

    private static readonly Color WinColor = Color.FromHex("ffd84a"), LoseColor = Color.FromHex("ff6a5a");

    private void Announce(string text, Color color, float hold = 1.1f)
    {
        if (resultLabel is null) return;
        var o = resultLabel.gameObject;
        o.SetActive(true);
        resultLabel.text = text;
        resultLabel.color = color;
        o.localScale = new Vector3(0.3f, 0.3f, 1);
        TweenScale.Begin(o, 0.45f, Vector3.One).method = Tweener.Method.BounceOut;
        var fade = TweenAlpha.Begin(o, 0.35f, 0f);
        fade.from = 1f;
        fade.delay = hold;
    }

    private IEnumerator CloseAfterLoss()
    {
        if (winAmountLabel is not null) winAmountLabel.text = Whole(0);
        yield return new WaitForSeconds(1f);
        hide();
    }

    /// <summary>Collects the prize: after <see cref="CollectSeconds"/> it is credited and the window closes.</summary>
    public void take_win()
    {
        if (!_started || _revealing || _lost || _collecting) return;
        _collecting = true;
        OnStartRevealEvent?.Invoke();
        cardHighlight?.SetActive(false);
        if (coinsParticles is not null)
        {
            coinsParticles.emitting = true;
            coinsParticles.Burst(30);
        }
        SoundManager.PlayFX("get_bonus");
        // The collect is journalled at once: a game ended before the credit pays it at the next start.
        var collected = winAmount;
        RoundJournal.BonusStep(RoundJournal.Card, b => b["collected"] = collected, "collect");
        Announce("+" + Plain(winAmount), WinColor, hold: CollectSeconds);
        StartRoutine(Collect());
    }

    private IEnumerator Collect()
    {
        yield return new WaitForSeconds(CollectSeconds);
        Pay();
        hide();
    }

    private Guid? _round;

    private void Pay()
    {
        if (_paid || _lost || !_started) return;
        _paid = true;
        using (Prefs.Together())
        {
            _round = RoundJournal.BonusPaid(RoundJournal.Card, winAmount);
            if (winAmount > 0f) World.player?.update_monets(winAmount);
        }
        OnPrizePaid?.Invoke(winAmount);
        RoundJournal.BonusSettled(_round, winAmount > 0f ? World.player?.currentTasks[3] : null, "");
    }

    private bool _destroyedOpen;

    /// <summary>
    /// The prize still counting when the window closes is paid now. A window destroyed from
    /// outside (its screen torn down) pays whatever the player had won, judging a card already
    /// turned first; one closed before a collect pays nothing, as only a collect pays.
    /// </summary>
    public override void OnWindowClose()
    {
        base.OnWindowClose();
        if (!_collecting && !_destroyedOpen) return;
        if (_revealing && !_judged) Judge();
        Pay();
    }

    protected override void OnDestroy()
    {
        _destroyedOpen = true;
        base.OnDestroy();
    }

    /// <summary>The game cannot be left by the back key.</summary>
    public override void OnBack() { }

    internal static void ResetStatics()
    {
        OnStartRevealEvent = null;
        OnFinishRevealEvent = null;
        OnPrizePaid = null;
    }
}
