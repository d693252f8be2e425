using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;

namespace Slots.Slot;

/// <summary>
/// Shows the pay lines over the reels: the lines in play between spins, and the won lines
/// after a win, one after another in manual play or all at once in automatic play.
/// </summary>
public sealed class UILinesManager : Component
{
    /// <summary>Every line is drawn at this count, so a won line always shows.</summary>
    public const int AllLinesCount = 30;

    public const string WinClip = "Win";

    /// <summary>The texture of every line strip.</summary>
    public Texture? winLines;

    public int current_animationLine;
    public List<SpinResult.WonLineInfo> won_lines = new();
    public SlotModel? m_slot;
    public UISlotController? m_slot_controller;

    /// <summary>The line whose fade the running sequence waits for.</summary>
    private GameObject? _animated;

    protected override void Awake()
    {
        Listen(() => UISlotController.OnSpinEvent += OnSpin, () => UISlotController.OnSpinEvent -= OnSpin);
        Listen(() => Player.Player.onLinesCountUpdated += OnLinesCountChanged, () => Player.Player.onLinesCountUpdated -= OnLinesCountChanged);
        Listen(() => Player.Player.onPlayerBetChanged += OnBetChanged, () => Player.Player.onPlayerBetChanged -= OnBetChanged);
        // A lost double-up took the win away: its lines stop showing it.
        Listen(() => Windows.WinDoubleManager.OnDoubleLoseEvent += ResetAnimation, () => Windows.WinDoubleManager.OnDoubleLoseEvent -= ResetAnimation);
    }

    public void Init(SlotModel slot, UISlotController controller)
    {
        m_slot = slot;
        m_slot_controller = controller;
    }

    private void OnSpin()
    {
        ResetAnimation();
        HideAllLines();
    }

    private void OnLinesCountChanged(int count) => ResetAnimation();
    private void OnBetChanged(float oldBet, float newBet) => ResetAnimation();

    /// <summary>Forgets the won lines; a running sequence stops at its next step.</summary>
    public void ResetAnimation() => won_lines = new();

    private static int MaxLines => GameData.max_lines(World.player?.get_level() ?? 1);

    private LineInfo? Line(int id) => m_slot is not null && m_slot.lines_info.TryGetValue(id, out var line) ? line : null;

    public void HideAllLines()
    {
        for (var id = 1; id <= MaxLines; id++) Line(id)?.HideLine();
    }

    /// <summary>Lines 1 … <paramref name="linesCount"/> at full alpha, the others hidden.</summary>
    public void ShowCurrentLines(int linesCount)
    {
        if (m_slot_controller is not { } controller) return;
        for (var id = 1; id <= MaxLines; id++) Line(id)?.ShowLine(controller, null, null, linesCount);
    }

    /// <summary>Every won line of the spin at once, as automatic play shows them.</summary>
    public void ShowAllLines()
    {
        won_lines = WonLinesOfSpin();
        if (m_slot_controller is not { } controller) return;
        foreach (var won in won_lines) Line(won.line_id)?.ShowLine(controller, null, null, AllLinesCount);
    }

    /// <summary>Starts the one-by-one sequence of the spin's won lines.</summary>
    public void ShowWonLines()
    {
        current_animationLine = 0;
        won_lines = WonLinesOfSpin();
        AnimateNextWonLine();
    }

    private List<SpinResult.WonLineInfo> WonLinesOfSpin() =>
        m_slot?.spinResult is { } result ? new List<SpinResult.WonLineInfo>(result.won_lines) : new();

    public void AnimateNextWonLine()
    {
        _animated = null;
        if (won_lines.Count == 0 || m_slot_controller is not { } controller) return;
        if (current_animationLine >= won_lines.Count) current_animationLine = 0;
        var won = won_lines[current_animationLine];
        SoundManager.PlayFX(WinClip, false);
        if (Line(won.line_id) is not { } line) return;
        line.ShowLine(controller, won, gameObject, AllLinesCount);
        _animated = line.LineObject();
    }

    /// <summary>A won line has faded: on to the next.</summary>
    public void OnEndLineAnimation(Tweener? finished = null)
    {
        // A fade left over from an earlier sequence must not drive the current one.
        if (finished is not null && finished.gameObject != _animated) return;
        current_animationLine++;
        AnimateNextWonLine();
    }
}
