using System.Numerics;
using Slots.Engine;
using Slots.Slot;
using Slots.Windows;
using static Slots.Windows.WindowTemplates;

namespace Slots.App;

public static class SettingsTemplates
{
    public static void Register() => Templates.Register(nameof(EGameWindow.wnd_settings), Build);

    private static GameObject Build(GameObject? parent)
    {
        var w = new Window_Settings();
        var root = WindowTemplates.Build(parent, w, "SETTINGS", new Vector2(1000, 640));
        var panel = w.window!;
        Slider Volume(string name, string text, float y)
        {
            AddLabel(panel, "lbl_" + name, text, 40, Color.white, new Vector3(-280, y, 0), 300).alignment = TextAlignment.Left;
            var slider = AddBar(panel, name, new Vector3(120, y, 0), new Vector2(460, 44));
            slider.gameObject.AddComponent(new Collider { size = new Vector2(460, 60) });
            return slider;
        }
        w.sliderMusic = Volume("slider_music", "MUSIC", 130);
        w.sliderSound = Volume("slider_sound", "SOUND", 20);
        var sign = AddButton(panel, "btn_sign", "btn_blue", "SIGN IN", new Vector3(-210, -170, 0), w.LogInOutFacebook, new Vector2(380, 110));
        // The history opens once the settings have closed.
        AddButton(panel, "btn_settings_history", "btn_purple", "HISTORY", new Vector3(210, -170, 0), () =>
        {
            Window_History.Open();
            w.hide();
        }, new Vector2(380, 110));
        w.logLabel = sign.gameObject.GetComponentInChildren<Label>();
        return root;
    }
}
