using System.Numerics;

namespace Slots.Engine;

/// <summary>
/// A scene object: a name, a place in the tree, a 2D transform (position, scale and
/// rotation in degrees, z being the on-screen turn), an active flag, a depth and components.
/// </summary>
public sealed class GameObject
{
    public string name;
    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;
    public Vector3 localEulerAngles;
    public int depth;

    private GameObject? _parent;
    private readonly List<GameObject> _children = new();
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    internal bool destroyed;
    internal float destroyAt = -1;

    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        this.name = name;
        if (parent is null)
        {
            MainLoop.AddRoot(this);
        }
        else
        {
            _parent = parent;
            parent._children.Add(this);
            _activeInHierarchy = parent._activeInHierarchy;
        }
    }

    public GameObject? parent => _parent;

    /// <summary>The components in the order they were added (hosts read this every frame, so it is not copied).</summary>
    public IReadOnlyList<Component> Components => components;
    public IReadOnlyList<GameObject> children => _children;
    public int childCount => _children.Count;
    public GameObject GetChild(int index) => _children[index];
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !destroyed;
    public bool isDestroyed => destroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive(_parent?._activeInHierarchy ?? true);
    }

    private void RefreshActive(bool parentActive)
    {
        var now = parentActive && _activeSelf;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        foreach (var c in components)
        {
            if (now) { c.EnsureAwake(); if (c.enabled) MainLoop.Guard(c, "OnEnable", c.InvokeOnEnable); }
            else if (c.enabled) MainLoop.Guard(c, "OnDisable", c.InvokeOnDisable);
        }
        foreach (var child in _children) child.RefreshActive(now);
    }

    public void SetParent(GameObject? newParent, bool keepWorldPosition = false)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"{name} cannot be its own ancestor");
        var world = worldPosition;
        if (_parent is null) MainLoop.RemoveRoot(this);
        else _parent._children.Remove(this);
        _parent = newParent;
        if (newParent is null) MainLoop.AddRoot(this);
        else newParent._children.Add(this);
        if (keepWorldPosition) worldPosition = world;
        RefreshActive(newParent?._activeInHierarchy ?? true);
    }

    // --- transform ---

    /// <summary>This object's point <paramref name="local"/> in world (design canvas) coordinates.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        for (var o = this; o is not null; o = o._parent) local = o.ToParent(local);
        return local;
    }

    /// <summary>A world point in this object's coordinates.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (_parent is not null) world = _parent.InverseTransformPoint(world);
        return FromParent(world);
    }

    private Vector3 ToParent(Vector3 p)
    {
        var x = p.X * localScale.X;
        var y = p.Y * localScale.Y;
        var angle = localEulerAngles.Z * (MathF.PI / 180f);
        if (angle != 0)
        {
            var (sin, cos) = MathF.SinCos(angle);
            (x, y) = (x * cos - y * sin, x * sin + y * cos);
        }
        return new Vector3(x + localPosition.X, y + localPosition.Y, p.Z * localScale.Z + localPosition.Z);
    }

    private Vector3 FromParent(Vector3 p)
    {
        var x = p.X - localPosition.X;
        var y = p.Y - localPosition.Y;
        var angle = localEulerAngles.Z * (MathF.PI / 180f);
        if (angle != 0)
        {
            var (sin, cos) = MathF.SinCos(-angle);
            (x, y) = (x * cos - y * sin, x * sin + y * cos);
        }
        return new Vector3(
            localScale.X == 0 ? 0 : x / localScale.X,
            localScale.Y == 0 ? 0 : y / localScale.Y,
            localScale.Z == 0 ? 0 : (p.Z - localPosition.Z) / localScale.Z);
    }

    public Vector3 worldPosition
    {
        get => _parent is null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>Scale down the tree, for sizing widgets on screen.</summary>
    public Vector2 worldScale
    {
        get
        {
            var s = new Vector2(localScale.X, localScale.Y);
            for (var o = _parent; o is not null; o = o._parent) s *= new Vector2(o.localScale.X, o.localScale.Y);
            return s;
        }
    }

    /// <summary>The on-screen turn down the tree, in degrees.</summary>
    public float worldRotation
    {
        get
        {
            var r = 0f;
            for (var o = this; o is not null; o = o._parent) r += o.localEulerAngles.Z;
            return r;
        }
    }

    // --- components ---

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (destroyed) throw new InvalidOperationException($"{name} is destroyed");
        component.gameObject = this;
        components.Add(component);
        MainLoop.Register(component);
        if (activeInHierarchy)
        {
            component.EnsureAwake();
            if (component.enabled && !component.isDestroyed) MainLoop.Guard(component, "OnEnable", component.InvokeOnEnable);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.isDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.activeInHierarchy) return;
            foreach (var c in o.components)
                if (c is T t && !c.isDestroyed) into.Add(t);
            foreach (var child in o._children) Collect(child, into, inactive);
        }
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    // --- finding ---

    /// <summary>A descendant by path of names ("Panel/Button"), or null.</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var child in current._children)
                if (!child.destroyed && child.name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first object of the scene with this name, searching depth first; or a path from a root.</summary>
    public static GameObject? FindInScene(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var first = nameOrPath.Split('/')[0];
            foreach (var root in MainLoop.Roots)
                if (root.name == first && !root.destroyed)
                    return root.Find(nameOrPath[(first.Length + 1)..]);
            return null;
        }
        foreach (var root in MainLoop.Roots)
            if (FindDeep(root, nameOrPath) is { } found) return found;
        return null;
    }

    /// <summary>A descendant (or this object) with the name, depth first.</summary>
    public GameObject? FindDeep(string objectName) => FindDeep(this, objectName);

    private static GameObject? FindDeep(GameObject o, string objectName)
    {
        if (o.destroyed) return null;
        if (o.name == objectName) return o;
        foreach (var child in o._children)
            if (FindDeep(child, objectName) is { } found) return found;
        return null;
    }

    /// <summary>Calls the method <paramref name="method"/> on every component that has one.</summary>
    public void SendMessage(string method, object? argument = null)
    {
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.isDestroyed) Messages.Invoke(c, method, argument);
        }
    }

    /// <summary>The float form, which does not box the value on the per-frame path.</summary>
    public void SendMessage(string method, float argument)
    {
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.isDestroyed) Messages.Invoke(c, method, argument);
        }
    }

    // --- destruction ---

    /// <summary>Destroys the object, its children and its components now.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Destroys the object after <paramref name="seconds"/> of game time.</summary>
    public static void Destroy(GameObject? obj, float seconds)
    {
        if (obj is null || obj.destroyed) return;
        if (seconds <= 0) { obj.DestroyNow(); return; }
        obj.destroyAt = Time.time + seconds;
        MainLoop.ScheduleDestroy(obj);
    }

    private void DestroyNow()
    {
        if (destroyed) return;
        // Children first, so a parent's OnDestroy still finds a consistent tree above it.
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].DestroyNow();
        destroyed = true;
        for (var i = components.Count - 1; i >= 0; i--) components[i].DestroyNow();
        if (_parent is null) MainLoop.RemoveRoot(this);
        else _parent._children.Remove(this);
    }

    public override string ToString() => Path;

    /// <summary>The names from the root down, for log lines.</summary>
    public string Path => _parent is null ? name : _parent.Path + "/" + name;
}
