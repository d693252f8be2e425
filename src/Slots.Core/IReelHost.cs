namespace Slots.Core;

/// <summary>The side of the controller that builds reels and keeps them by reel id.</summary>
public interface IReelHost
{
    IReel?[] barabans { get; set; }

    /// <summary>Builds the on-screen reel of <paramref name="info"/> showing <paramref name="firstMarks"/>.</summary>
    IReel CreateBaraban(BarabanInfo info, List<MarkInfo> firstMarks);
}
