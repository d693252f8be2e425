using System.Collections;

namespace Slots.Engine;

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
