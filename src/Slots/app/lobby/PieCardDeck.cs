using System.Numerics;

namespace Slots.App;

/// <summary>The cards round a vertical circle, the front one at the bottom: a wheel.</summary>
public sealed class PieCardDeck : CardDeckInterface
{
    public override void Init() => loop = true;

    public override Vector3 Place(int i)
    {
        var theta = 2f * MathF.PI * (i - offsett) / cards.Count;
        return new Vector3(-radius * MathF.Sin(theta), -radius * MathF.Cos(theta), 0.001f * radius * i);
    }

    protected override float FrontZ => 0f;
    protected override float FrontY => -radius;

    /// <summary>All cards stand at one distance; the one nearest the bottom draws on top.</summary>
    public override int DepthRank(float z) => 0;

    public override void ReArrangeCards()
    {
        base.ReArrangeCards();
        foreach (var card in cards)
        {
            var fromFront = Math.Clamp((card.deckPosition.Y + radius) / (2f * radius), 0f, 1f);
            card.gameObject.depth = (int)MathF.Round((1f - fromFront) * DepthLevels) * DepthSpan;
            card.nearness = 1f - fromFront;
        }
    }

    public override void IndexUpdate() => AngleUpdate();
}
