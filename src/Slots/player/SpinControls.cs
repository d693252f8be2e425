using Slots.Platform;

namespace Slots.Player;

/// <summary>The spin button: tap to spin, tap again to stop, and the class-wide automatic mode.</summary>
public sealed class UISpinButton : Component
{
    public static UISpinButton? instance;
    private static bool _autoMode;

    /// <summary>Raised with the new mode whenever automatic mode is set.</summary>
    public static event Action<bool>? OnAutoSpinModeEvent;

    /// <summary>Automatic spinning, read by the spin cycle controller at every spin.</summary>
    public static bool AutoMode
    {
        get => _autoMode;
        set
        {
            _autoMode = value;
            OnAutoSpinModeEvent?.Invoke(value);
        }
    }

    internal static void ResetStatics()
    {
        instance = null;
        _autoMode = false;
        OnAutoSpinModeEvent = null;
    }
}
