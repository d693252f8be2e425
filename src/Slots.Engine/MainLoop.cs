using System.Collections;
using System.Reflection;

namespace Slots.Engine;

/// <summary>
/// The main loop: the scene's root objects, the components that update, routines and
/// delayed destruction. A host calls <see cref="Tick"/> once a frame.
/// </summary>
public static class MainLoop
{
    private static readonly List<GameObject> _roots = new();
    private static readonly List<Component> _updating = new();
    private static readonly List<Component> _starting = new();
    private static readonly List<Routine> _routines = new();
    private static readonly List<GameObject> _pendingDestroy = new();
    private static readonly Dictionary<Type, bool> _overridesUpdate = new();
    private static bool _updatingDirty;

    public static IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Services of the host: drawing resources, audio and the hit-test surface.</summary>
    public static IGraphics Graphics { get; set; } = new HeadlessGraphics();
    public static IAudio Audio { get; set; } = new RecordingAudio();

    internal static void AddRoot(GameObject o) => _roots.Add(o);
    internal static void RemoveRoot(GameObject o) => _roots.Remove(o);

    internal static void Register(Component c)
    {
        _starting.Add(c);
        if (OverridesUpdate(c.GetType())) _updating.Add(c);
    }

    internal static void Unregister(Component c) => _updatingDirty = true;

    private static bool OverridesUpdate(Type type)
    {
        if (_overridesUpdate.TryGetValue(type, out var yes)) return yes;
        var update = type.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        yes = update is not null && update.DeclaringType != typeof(Component);
        _overridesUpdate[type] = yes;
        return yes;
    }

    internal static Routine StartRoutine(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.isDestroyed) { routine.Stop(); return routine; }
        // A routine runs to its first wait at once, as callers expect.
        if (Guard(owner, "routine", () => routine.Step()) && !routine.isDone) _routines.Add(routine);
        return routine;
    }

    internal static void StopRoutines(Component owner)
    {
        foreach (var r in _routines)
            if (r.owner == owner) r.Stop();
    }

    internal static void ScheduleDestroy(GameObject o)
    {
        if (!_pendingDestroy.Contains(o)) _pendingDestroy.Add(o);
    }

    /// <summary>One frame of <paramref name="realSeconds"/>: time, worker hand-offs, input, updates, routines, destruction.</summary>
    public static void Tick(float realSeconds)
    {
        Time.Advance(realSeconds);
        MainThread.Drain();
        Input.Dispatch();
        Audio.Update();

        // Start runs before the first update of each component that is live.
        if (_starting.Count > 0)
        {
            for (var i = 0; i < _starting.Count; i++)
            {
                var c = _starting[i];
                if (c.isDestroyed || c.started) continue;
                if (!c.isActiveAndEnabled || !c.awoken) continue;
                c.started = true;
                Guard(c, "Start", c.InvokeStart);
            }
            _starting.RemoveAll(c => c.isDestroyed || c.started);
        }

        // Components added during this pass update from the next frame.
        var count = _updating.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updating[i];
            if (c.isDestroyed || !c.started || !c.isActiveAndEnabled) continue;
            try { c.InvokeUpdate(); }
            catch (Exception e) { Fault(c, "Update", e); }
        }
        if (_updatingDirty)
        {
            _updatingDirty = false;
            _updating.RemoveAll(c => c.isDestroyed);
        }

        if (_routines.Count > 0)
        {
            var n = _routines.Count;
            for (var i = 0; i < n; i++)
            {
                var r = _routines[i];
                if (r.isDone) continue;
                // A routine pauses while its object is inactive.
                if (!r.owner.gameObject.activeInHierarchy) continue;
                try { r.Step(); }
                catch (Exception e) { r.Stop(); Fault(r.owner, "routine", e); }
            }
            _routines.RemoveAll(r => r.isDone);
        }

        if (_pendingDestroy.Count > 0)
        {
            for (var i = _pendingDestroy.Count - 1; i >= 0; i--)
            {
                var o = _pendingDestroy[i];
                if (o.isDestroyed) { _pendingDestroy.RemoveAt(i); continue; }
                if (Time.time < o.destroyAt) continue;
                _pendingDestroy.RemoveAt(i);
                GameObject.Destroy(o);
            }
        }
    }

    /// <summary>Runs a component callback; a fault is logged with the object's name and disables the component.</summary>
    internal static bool Guard(Component c, string what, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Fault(c, what, e);
            return false;
        }
    }

    private static void Fault(Component c, string what, Exception e)
    {
        Log.Error($"{c.GetType().Name} on {c.gameObject?.Path ?? "?"} failed in {what}: {e.GetType().Name}: {e.Message}");
        c.enabled = false;
        StopRoutines(c);
    }

    /// <summary>Every live object of the scene in tree order, for drawing and hit tests.</summary>
    public static void Walk(Action<GameObject> visit, bool includeInactive = false)
    {
        for (var i = 0; i < _roots.Count; i++) WalkFrom(_roots[i], visit, includeInactive);
    }

    private static void WalkFrom(GameObject o, Action<GameObject> visit, bool includeInactive)
    {
        if (o.isDestroyed || (!includeInactive && !o.activeInHierarchy)) return;
        visit(o);
        var children = o.children;
        for (var i = 0; i < children.Count; i++) WalkFrom(children[i], visit, includeInactive);
    }

    /// <summary>Destroys the whole scene and clears the loop's lists.</summary>
    internal static void Reset()
    {
        foreach (var root in _roots.ToArray()) GameObject.Destroy(root);
        _roots.Clear();
        _updating.Clear();
        _starting.Clear();
        _routines.Clear();
        _pendingDestroy.Clear();
        _updatingDirty = false;
        Graphics = new HeadlessGraphics();
        Audio = new RecordingAudio();
    }
}
