namespace Slots.Engine;

/// <summary>Waits game seconds (scaled by the time scale).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private float _until = -1;

    public override bool keepWaiting
    {
        get
        {
            if (_until < 0) _until = Time.time + seconds;
            return Time.time < _until;
        }
    }
}
