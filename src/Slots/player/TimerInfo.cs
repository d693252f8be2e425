namespace Slots.Player;

/// <summary>A running count-down: enabled until it expires at <see cref="time"/>.</summary>
public sealed class TimerInfo
{
    public bool enabled = true;
    public DateTime time;
}
