using Slots.Engine;

namespace Slots.Windows;

/// <summary>
/// Shows a card's turn about its upright axis on the flat canvas: its faces narrow to an edge
/// as the turn reaches a quarter of its time, when the front is raised, and widen again.
/// </summary>
public sealed class CardTurn : Component
{
    protected override void Update()
    {
        var turned = Math.Clamp(gameObject.localEulerAngles.Y / 180f, 0f, 1f);
        // A quarter of the turn's time brings the edge, the rest settles the front.
        var phase = turned < 0.25f ? turned * 2f : 0.5f + (turned - 0.25f) * (2f / 3f);
        var width = Math.Max(0.02f, MathF.Abs(MathF.Cos(phase * MathF.PI)));
        foreach (var face in gameObject.children) face.localScale = face.localScale with { X = width };
    }
}
