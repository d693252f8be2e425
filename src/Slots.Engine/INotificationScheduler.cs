namespace Slots.Engine;

/// <summary>
/// Reminders the player sees while the game is not in front: one per id, shown after a delay
/// unless cancelled with the same id.
/// </summary>
public interface INotificationScheduler
{
    /// <summary>Schedules reminder <paramref name="id"/>, replacing one with that id.</summary>
    void SetNotification(int id, long delayMilliseconds, string title, string message, string ticker,
        int sound, int vibrate, int lights, string bigIcon, string smallIcon, int colour);

    void CancelNotification(int id);
}
