using System.Numerics;
using Slots.App;
using Slots.Engine;
using static Slots.Windows.WindowTemplates;

namespace Slots.Windows;

/// <summary>
/// Builds the double-up control on the slot screen, right of the reels: a plate with the win
/// at stake, what a won press makes of it, the blinking DOUBLE button and the presses left.
/// </summary>
public static class WinDoubleTemplate
{
    public const string AtlasName = "DoubleUp";

    /// <summary>Where the control rests, right of the reels' frame and above the bottom bar.</summary>
    public static readonly Vector3 DockPosition = new(775, -75, 0);

    public static readonly Color Gold = Color.FromHex("ffd84a"), Ember = Color.FromHex("a0a4c0"), Outline = Color.FromHex("3a0a20"), Lilac = Color.FromHex("f0d8ff");

    private static Atlas? DoubleAtlas() => ResourcesDownloader.Loaded<Atlas>(AtlasName, EResourceType.atlas);

    public static WinDoubleManager Build(GameObject screenRoot)
    {
        var atlas = DoubleAtlas();
        var dock = new GameObject("double_up_dock", screenRoot) { localPosition = DockPosition, depth = 30 };
        var control = new GameObject("double_up", dock) { depth = 30 };
        // Its own panel, so it draws above the screen's frame, and fades as one.
        control.AddComponent(new Panel { alpha = 0f });
        AddSprite(control, "double_plate", atlas, "du_plate", Vector3.Zero, new Vector2(340, 560));

        Caption(control, "lbl_double_title", "DOUBLE UP", 46, Gold, 222);
        Caption(control, "lbl_double_stake_caption", "YOUR WIN", 28, Lilac, 170);
        AddSprite(control, "stake_well", atlas, "du_well", new Vector3(0, 118, 0), new Vector2(280, 84)).gameObject.depth = 2;
        var stake = Caption(control, "lbl_double_stake", "0", 54, Color.white, 118, depth: 3);
        Caption(control, "lbl_double_to_win_caption", "DOUBLE TO", 28, Lilac, 52);
        AddSprite(control, "to_win_well", atlas, "du_well", new Vector3(0, 0, 0), new Vector2(280, 84)).gameObject.depth = 2;
        var toWin = Caption(control, "lbl_double_to_win", "0", 54, Color.FromHex("7dff8a"), 0, depth: 3);

        var buttonAt = new Vector3(0, -128, 0);
        var halo = AddSprite(control, "double_halo", atlas, "du_halo", buttonAt, new Vector2(380, 220));
        halo.gameObject.depth = 2;
        var press = new GameObject("btn_double", control) { localPosition = buttonAt, depth = 3 };
        var face = press.AddComponent<Sprite>();
        face.atlas = atlas;
        face.spriteName = "du_button";
        face.size = new Vector2(290, 150);
        var collider = press.AddComponent<Collider>();
        var button = press.AddComponent<Button>();
        var caption = Caption(press, "lbl_double", "DOUBLE", 50, Color.white, 6, depth: 4);

        var pips = Enumerable.Range(0, WinDoubleManager.MaxPresses)
            .Select(i => AddSprite(control, "double_pip" + i, atlas, "du_pip_on", new Vector3((i - 1.5f) * 52, -232, 0), new Vector2(44, 44)))
            .ToArray();

        // The result is called out over the button, which takes no press while the win counts.
        var result = new GameObject("double_result", control) { localPosition = buttonAt, depth = 40 };
        result.AddComponent(new Panel { alpha = 0f });
        var burst = AddSprite(result, "double_burst", atlas, "du_burst_win", Vector3.Zero, new Vector2(420, 420));
        var ribbon = AddSprite(result, "double_ribbon", atlas, "du_ribbon_win", Vector3.Zero, new Vector2(330, 160));
        ribbon.gameObject.depth = 2;
        var word = Caption(result, "lbl_double_result", "", 72, Gold, 4, depth: 3);
        word.effectDistance = new Vector2(4, 4);

        // Coins thrown up from the button when a press wins.
        var coins = new GameObject("double_coins", control) { localPosition = buttonAt, depth = 45 };
        coins.AddComponent<Panel>();   // over the result's own panel
        var thrown = (ParticleEmitter)coins.AddComponent(new ParticleEmitter
        {
            atlas = UiAtlas(), spriteName = "coin", emitting = false, lifetime = 0.9f, spawnArea = new Vector2(260, 30),
            velocityMin = new Vector2(-170, 300), velocityMax = new Vector2(170, 620), gravity = new Vector2(0, -1100), sizeMin = 30f, sizeMax = 52f,
        });

        var view = new WinDoubleView { coins = thrown,  halo = halo, toWin = toWin, pips = pips, result = result, burst = burst, ribbon = ribbon, word = word };
        control.AddComponent(view);
        var manager = new WinDoubleManager
        {
            label = caption, labels_win_coins = [stake], _collider = collider, view = view,
            default_color = Color.white, win_color = Gold, loose_color = Ember,
        };
        control.AddComponent(manager);
        button.onClick.Add(manager.OnClick);
        return manager;
    }

    private static Label Caption(GameObject parent, string name, string text, int size, Color color, float y, int depth = 2)
    {
        var l = AddLabel(parent, name, text, size, color, new Vector3(0, y, 0), 320);
        l.effect = LabelEffect.Outline;
        l.effectColor = Outline;
        l.gameObject.depth = depth;
        return l;
    }
}
