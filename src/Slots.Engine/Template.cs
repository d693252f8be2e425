namespace Slots.Engine;

/// <summary>A named builder of a screen or window: it makes the widget tree under a parent and returns its root.</summary>
public sealed record Template(string name, Func<GameObject?, GameObject> build)
{
    /// <summary>Builds a new copy of the template under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(GameObject? parent = null)
    {
        var root = build(parent);
        return root;
    }
}
