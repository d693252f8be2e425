using System.Collections;

namespace Slots.Engine;

/// <summary>
/// Behaviour on a scene object. <see cref="Awake"/> runs when it is added to an active
/// object (or when the object first becomes active), <see cref="Start"/> before its first
/// <see cref="Update"/>, and <see cref="OnDestroy"/> when it or its object is destroyed.
/// </summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;

    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    public bool isDestroyed { get; internal set; }
    private List<Action>? _unsubscribers;

    public string name => gameObject.name;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (isDestroyed || gameObject is null || !gameObject.activeInHierarchy) return;
            if (value) MainLoop.Guard(this, "OnEnable", OnEnable);
            else MainLoop.Guard(this, "OnDisable", OnDisable);
        }
    }

    /// <summary>Enabled on an active object: what runs each frame.</summary>
    public bool isActiveAndEnabled => _enabled && !isDestroyed && gameObject.activeInHierarchy;

    public bool destroyed => isDestroyed;

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeOnDisable() => OnDisable();

    /// <summary>
    /// Registers how to leave something this component listens to; it runs when the
    /// component is destroyed. Use it right after subscribing.
    /// </summary>
    protected void OnDestroyUnsubscribe(Action unsubscribe) => (_unsubscribers ??= new()).Add(unsubscribe);

    /// <summary>Subscribes now and unsubscribes when destroyed.</summary>
    protected void Listen(Action subscribe, Action unsubscribe)
    {
        subscribe();
        OnDestroyUnsubscribe(unsubscribe);
    }

    public Routine StartRoutine(IEnumerator routine) => MainLoop.StartRoutine(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => MainLoop.StopRoutines(this);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    internal void EnsureAwake()
    {
        if (awoken || isDestroyed) return;
        awoken = true;
        MainLoop.Guard(this, "Awake", Awake);
    }

    internal void DestroyNow()
    {
        if (isDestroyed) return;
        if (awoken && _enabled && gameObject.activeSelf) MainLoop.Guard(this, "OnDisable", OnDisable);
        isDestroyed = true;
        MainLoop.StopRoutines(this);
        if (awoken) MainLoop.Guard(this, "OnDestroy", OnDestroy);
        if (_unsubscribers is not null)
        {
            foreach (var u in _unsubscribers) MainLoop.Guard(this, "unsubscribe", u);
            _unsubscribers = null;
        }
        gameObject.components.Remove(this);
        MainLoop.Unregister(this);
    }

    /// <summary>Destroys this component only, leaving its object.</summary>
    public static void Destroy(Component? component) => component?.DestroyNow();
}
