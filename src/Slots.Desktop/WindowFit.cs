namespace Slots.Desktop;

/// <summary>
/// The window's size at start: 1280 × 720 where the screen's work area holds it with its frame,
/// else the largest 16:9 size that fits, never below the minimum.
/// </summary>
public static class WindowFit
{
    public const int Width = 1280, Height = 720, MinWidth = 640, MinHeight = 360;

    /// <summary>Room for a window manager's frame and title bar, which the work area does not leave out.</summary>
    public const int FrameWidth = 16, FrameHeight = 48;

    public static (int width, int height) For(int workWidth, int workHeight)
    {
        var w = Math.Min(Width, workWidth - FrameWidth);
        var h = Math.Min(Height, workHeight - FrameHeight);
        if (w * 9 > h * 16) w = h * 16 / 9;
        else h = w * 9 / 16;
        return w < MinWidth || h < MinHeight ? (MinWidth, MinHeight) : (w, h);
    }
}
