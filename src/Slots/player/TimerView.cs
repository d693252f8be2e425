using System.Collections;
using Slots.Engine;

namespace Slots.Player;

/// <summary>A label that counts a timer down, every half second.</summary>
public sealed class TimerView : Component
{
    public ETimer timerType = ETimer.bonus;
    public Label? labelTimer;
    public TimerInfo? ti;

    public bool isEnable => ti is { enabled: true };

    public void Play() { }
    public void Stop() { }

    protected override void Awake()
    {
        labelTimer ??= gameObject.GetComponent<Label>();
        Listen(() => TimerManager.OnTimerStart += Ignore, () => TimerManager.OnTimerStart -= Ignore);
        Listen(() => TimerManager.OnTimerExpire += Ignore, () => TimerManager.OnTimerExpire -= Ignore);
        ti = TimerManager.GetTimerInfo(timerType);
        if (isEnable && labelTimer is not null) labelTimer.text = TimerManager.GetTimerString(timerType);
        StartRoutine(Count());
    }

    private static void Ignore(ETimer _) { }

    protected override void Start() => ti = TimerManager.GetTimerInfo(timerType);

    private IEnumerator Count()
    {
        while (true)
        {
            yield return new WaitForRealSeconds(0.5f);
            ti ??= TimerManager.GetTimerInfo(timerType);
            if (isEnable && labelTimer is not null) labelTimer.text = TimerManager.GetTimerString(timerType);
        }
    }
}
