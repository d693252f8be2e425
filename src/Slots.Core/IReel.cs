namespace Slots.Core;

/// <summary>What the model needs of an on-screen reel.</summary>
public interface IReel
{
    /// <summary>Hands over one spin's feed: the last rows are the result, the rest pass by.</summary>
    void InitMarkList(List<MarkInfo> feed);

    /// <summary>Starts spinning for <paramref name="rotationTime"/> seconds after <paramref name="delay"/>.</summary>
    void Spin(float rotationTime, float delay);

    /// <summary>Asks the reel to stop early after <paramref name="delay"/>; a reel that cannot stop ignores it.</summary>
    void Stop(float delay);

    /// <summary>The picture the reel shows at a row (0 = top).</summary>
    object? GetSpriteByRow(int row);
}
