namespace Slots.Windows;

/// <summary>What the double-up control shows beyond its caption and win labels.</summary>
public interface IWinDoubleView
{
    /// <summary>The offer stands at <paramref name="stake"/> with <paramref name="pressesLeft"/> presses to go.</summary>
    void Offered(float stake, int pressesLeft);

    /// <summary>A press was judged: won or lost, and what was at stake before and is now.</summary>
    void Judged(bool won, float before, float after, int pressesLeft);

    /// <summary>The offer has been withdrawn.</summary>
    void Withdrawn();
}
