using System.Numerics;

namespace Slots.App;

/// <summary>The cards in a row that bends away from the viewer toward both ends.</summary>
public sealed class SimpleCurvedCardDeck : CardDeckInterface
{
    public float curveStrength = 3f;

    public override Vector3 Place(int i)
    {
        var x = (offsett - i) * cardSpacing;
        return new Vector3(x, 0f, curveStrength * MathF.Cos(2f * MathF.PI * (x + sizeX / 2f) / sizeX));
    }

    protected override float FrontZ => -curveStrength;
}
