using System.Numerics;
using Slots.Engine;
using Slots.Windows;

namespace Slots.Player;

/// <summary>Builds the lobby's heads-up display: level, coins, experience bar and the shop, settings and help buttons.</summary>
public static class LobbyHud
{
    public static LobbyHudHandler Build(GameObject parent)
    {
        var ui = WindowTemplates.UiAtlas();
        var hud = new GameObject("LobbyHud", parent) { localPosition = new Vector3(0, 480, 0), depth = 20 };
        var plate = WindowTemplates.AddSprite(hud, "plate", ui, "panel_dark", Vector3.Zero, new Vector2(1880, 110));
        plate.alpha = 0.85f;

        var star = WindowTemplates.AddSprite(hud, "level_star", ui, "star", new Vector3(-860, 0, 0), new Vector2(110, 110));
        var level = WindowTemplates.AddLabel(star.gameObject, "lbl_level", "1", 44, Color.FromHex("5a2a00"), Vector3.Zero, 110);
        var slider = WindowTemplates.AddBar(hud, "exp_bar", new Vector3(-600, 0, 0), new Vector2(340, 44));
        WindowTemplates.AddLabel(slider.gameObject, "lbl_exp", "EXPERIENCE", 24, Color.white, Vector3.Zero, 340).gameObject.depth = 3;

        // Each balance reads "+", icon, count from left to right; the count starts at its left edge.
        WindowTemplates.AddSprite(hud, "coin", ui, "coin", new Vector3(-295, 0, 0), new Vector2(76, 76));
        var coins = Count(hud, "lbl_coins", Color.FromHex("f6c026"), Color.FromHex("3a1a00"), -252, 280);
        WindowTemplates.AddSprite(hud, "crystal", ui, "crystal", new Vector3(148, 0, 0), new Vector2(76, 76));
        var crystals = Count(hud, "lbl_crystals", Color.FromHex("8ff3ff"), Color.FromHex("0a2a4a"), 192, 150);

        var handler = new LobbyHudHandler { labelsLevel = [level], labelsMoneyCount = [coins], labelsCrystalsCount = [crystals], expProgress = slider };
        WindowTemplates.AddButton(hud, "btn_buy", "btn_plus", "", new Vector3(-375, 0, 0), handler.on_button_buy, new Vector2(76, 76));
        WindowTemplates.AddButton(hud, "btn_gems", "btn_plus", "", new Vector3(70, 0, 0), handler.on_button_gems, new Vector2(76, 76));
        Small(WindowTemplates.AddButton(hud, "btn_shop", "btn_green", "SHOP", new Vector3(455, 0, 0), handler.on_button_shop, new Vector2(190, 90)));
        Small(WindowTemplates.AddButton(hud, "btn_help", "btn_blue", "HELP", new Vector3(642, 0, 0), handler.on_button_help, new Vector2(165, 90)));
        Small(WindowTemplates.AddButton(hud, "btn_settings", "btn_purple", "SETTINGS", new Vector3(833, 0, 0), handler.on_button_settings, new Vector2(205, 90)));
        hud.AddComponent(handler);
        return handler;
    }

    private static Label Count(GameObject hud, string name, Color color, Color outline, float left, float width)
    {
        var label = WindowTemplates.AddLabel(hud, name, "0", 48, color, new Vector3(left + width / 2, 0, 0), width);
        label.alignment = TextAlignment.Left;
        label.effect = LabelEffect.Outline;
        label.effectColor = outline;
        return label;
    }

    // The bar's buttons stand closer together than the windows' buttons, so their captions are smaller.
    private static void Small(Button button)
    {
        foreach (var label in button.gameObject.GetComponentsInChildren<Label>()) label.fontSize = 34;
    }
}
