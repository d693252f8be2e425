namespace Slots.Engine;

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForRealSeconds(float seconds) : YieldInstruction
{
    private float _until = -1;

    public override bool keepWaiting
    {
        get
        {
            if (_until < 0) _until = Time.realtimeSinceStartup + seconds;
            return Time.realtimeSinceStartup < _until;
        }
    }
}
