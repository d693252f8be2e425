using Slots.App;
using Slots.Engine;
using Slots.Windows;

namespace Slots.Player;

/// <summary>
/// Space and Enter work the spin button, as a quick tap on it does: spin, stop the reels, or
/// switch automatic play off. Only on the slot screen with nothing over it: a window, the exit
/// dialog or a text field that has the keyboard takes its keys itself.
/// </summary>
public sealed class SpinKeys : Component
{
    protected override void Awake() => Listen(() => Input.OnKey += OnKey, () => Input.OnKey -= OnKey);

    private void OnKey(InputKey key)
    {
        if (key is not (InputKey.Space or InputKey.Enter) || !Free()) return;
        if (gameObject.GetComponent<UISpinButton>() is not { } button) return;
        // A key that spins puts the bar's open panels away first, as a tap beside them would.
        if (ScreenManager.current_screen is ScreenSlots screen) screen.ClosePanels();
        button.TapFromKey();
    }

    private static bool Free() =>
        ScreenManager.current_screen is ScreenSlots && ScreenManager.IsLoaded
        && WindowManager.count_window_in_list() == 0 && WindowManager.modal_window is null
        && GameObject.FindInScene(ExitDialog.Name) is null && TextField.focused is null;
}
