using System.Numerics;

namespace Slots.App;

/// <summary>The cards round a horizontal circle, seen from the front: a carousel.</summary>
public sealed class RingCardDeck : CardDeckInterface
{
    public override void Init() => loop = true;

    public override Vector3 Place(int i)
    {
        var theta = 2f * MathF.PI * (i - offsett) / cards.Count;
        return new Vector3(-radius * MathF.Sin(theta), 0f, -radius * MathF.Cos(theta));
    }

    protected override float FrontZ => -radius;

    /// <summary>The ring's depth rule: the distance from the viewer in steps of n, halves to even.</summary>
    public override int DepthRank(float z) => (int)MathF.Round((radius + z) / Math.Max(1, cards.Count), MidpointRounding.ToEven);

    public override void IndexUpdate() => AngleUpdate();
}
