using System.Collections;

namespace Slots.Engine;

/// <summary>Something a routine can yield to wait on. Yielding null waits one frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool keepWaiting { get; }
}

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

/// <summary>Waits until the condition holds; it is checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public override bool keepWaiting => !condition();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public override bool keepWaiting => condition();
}

/// <summary>
/// A running routine. It advances once a frame after the updates, runs nested routines
/// to their end, and stops with its component.
/// </summary>
public sealed class Routine
{
    internal readonly Component owner;
    private readonly Stack<IEnumerator> _stack = new();
    private YieldInstruction? _waiting;
    public bool isDone { get; private set; }

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        _stack.Push(body);
    }

    public void Stop() => isDone = true;

    /// <summary>Runs until the routine waits; false once it has ended.</summary>
    internal bool Step()
    {
        if (isDone) return false;
        if (_waiting is not null)
        {
            if (_waiting.keepWaiting) return true;
            _waiting = null;
        }
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    _waiting = new WaitUntil(() => other.isDone);
                    return true;
                case YieldInstruction wait:
                    if (!wait.keepWaiting) continue;
                    _waiting = wait;
                    return true;
                default:
                    return true;
            }
        }
        isDone = true;
        return false;
    }
}
