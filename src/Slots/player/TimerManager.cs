namespace Slots.Player;

public enum ETimer
{
    bonus = 0,
    first_purchase = 1,
}

/// <summary>
/// The internet clock and the game's timers. The player reads the clock and restarts the
/// bonus timer through this class.
/// </summary>
public static class TimerManager
{
    /// <summary>The internet time as last known, advanced by the device clock; the minimum before the first answer.</summary>
    public static DateTime timeNow = DateTime.MinValue;

    /// <summary>Raised when a timer is (re)started from the player's stored due time.</summary>
    public static event Action<ETimer>? OnTimerStart;

    public static void TimerStart(ETimer timer) => OnTimerStart?.Invoke(timer);

    internal static void ResetStatics()
    {
        timeNow = DateTime.MinValue;
        OnTimerStart = null;
    }
}
