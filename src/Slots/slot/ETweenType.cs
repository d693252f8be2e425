namespace Slots.Slot;

/// <summary>What an animation curve is used for.</summary>
public enum ETweenType
{
    baraban = 0,
    window_show = 1,
    window_hide = 2,
    elemet_win = 3,
    color_win = 4,
}
