using Slots.Engine;

namespace Slots.Player;

/// <summary>
/// A label's colour gradient. The controls switch it off while they are locked; the label
/// keeps the setting whether or not the host draws gradients.
/// </summary>
public sealed class LabelGradient : Component
{
    public Color top = Color.white;
    public Color bottom = new(1f, 0.8f, 0.35f);

    /// <summary>Switches the gradient of every label on or under <paramref name="root"/>.</summary>
    internal static void SetAll(GameObject root, bool on)
    {
        foreach (var label in LabelsUnder(root))
            if (label.gameObject.GetComponent<LabelGradient>() is { } g) g.enabled = on;
    }

    internal static IEnumerable<Label> LabelsUnder(GameObject root)
    {
        foreach (var child in root.children)
        {
            if (child.GetComponent<Label>() is { } label) yield return label;
            foreach (var deeper in LabelsUnder(child)) yield return deeper;
        }
    }
}
