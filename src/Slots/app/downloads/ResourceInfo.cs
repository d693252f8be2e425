using Slots.Engine;

namespace Slots.App;

/// <summary>One requested resource: what was asked for, what arrived, and who waits for it.</summary>
public sealed class ResourceInfo
{
    public string name = "";
    public EResourceType type;
    public object? recource;
    public readonly List<Action<object?, EventArgs>> callbacks = new();

    internal void Deliver()
    {
        foreach (var callback in callbacks.ToArray())
        {
            try { callback(recource, EventArgs.Empty); }
            catch (Exception e) { Log.Error($"A receiver of resource {name} failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
