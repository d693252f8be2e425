using System.Numerics;
using Slots.App;
using Slots.Engine;
using Slots.Windows;
using static Slots.Windows.WindowTemplates;

namespace Slots.Slot;

/// <summary>The special-mark effects of the slot screen: the free-spin panel, the anticipation and the curves.</summary>
public static class EffectsTemplate
{
    public const float ReelWindowHeight = 560f;
    public static readonly Vector2 PlateSize = new(460, 46);

    /// <summary>The top edge of the reel window picture.</summary>
    public static float ReelWindowTop => AppTemplates.ReelsY + ReelWindowHeight / 2;

    /// <summary>
    /// The drawer the plate slides out of: a clip that starts at the reel window's top edge and
    /// reaches up over the banner's lower rim. At rest the plate stands below the clip and does not show.
    /// </summary>
    public static Vector3 PanelHome => new(0, ReelWindowTop, 0);

    /// <summary>The plate's place inside the sliding panel: shown, its lower edge sits on the reel window's top edge, so it never covers a mark.</summary>
    public static Vector3 PlateOffset => new(0, PlateSize.Y / 2 - UIFreeSpinManager.Shown.Y, 0);

    /// <summary>The plate's centre when it shows, where the free-spin sparks fly to.</summary>
    public static Vector3 PanelShown => PanelHome + UIFreeSpinManager.Shown + PlateOffset;

    private static readonly Color Gold = Color.FromHex("f6c026");

    /// <summary>The scene's curves: a pop for won marks, and the windows' opening and closing.</summary>
    public static SlotTweenerType[] Curves() =>
    [
        new(ETweenType.baraban, AnimationCurve.Smooth(new Keyframe(0, 0), new Keyframe(1, 1))),
        new(ETweenType.window_show, AnimationCurve.Linear(new Keyframe(0, 0.01f), new Keyframe(0.2f, 1.1f), new Keyframe(0.3f, 1f))),
        new(ETweenType.window_hide, AnimationCurve.Smooth(new Keyframe(0, 1f), new Keyframe(0.2f, 0.01f))),
        new(ETweenType.elemet_win, AnimationCurve.Smooth(new Keyframe(0, 1f), new Keyframe(0.25f, 1.15f), new Keyframe(0.8f, 1.12f), new Keyframe(1.1f, 1f))),
        new(ETweenType.color_win, AnimationCurve.Smooth(new Keyframe(0, 0), new Keyframe(0.5f, 1f), new Keyframe(1f, 0))),
    ];

    public static void Build(GameObject root, UISlotController controller)
    {
        new GameObject("SlotTweenManager", root).AddComponent(new SlotTweenManager { tweeners = Curves() });
        controller.gameObject.AddComponent(new UIExtraAnimation { slotController = controller });
        controller.gameObject.AddComponent(new ExtraMarkGlow { slotController = controller });

        // Above the banner and the reel window; the drawer's clip hides the plate at rest.
        var holder = new GameObject("free_spins", root) { localPosition = PanelHome, depth = 8 };
        var drawer = holder.AddComponent<Panel>();
        drawer.clipping = Clipping.Clip;
        drawer.clipCenter = new Vector2(0, PlateSize.Y / 2);
        drawer.clipSize = new Vector2(PlateSize.X + 20, PlateSize.Y);
        var panel = new GameObject("free_spin_panel", holder);
        var plate = AddSprite(panel, "plate", UiAtlas(), "panel_dark", PlateOffset, PlateSize);
        plate.gameObject.depth = 0;
        var label = AddLabel(plate.gameObject, "lbl_free_spins", UIFreeSpinManager.Text + 0, 34, Gold, new Vector3(0, 1, 0), PlateSize.X);
        label.gameObject.depth = 0;
        label.effect = LabelEffect.Outline;
        label.effectColor = Color.FromHex("5a0a14");
        panel.AddComponent(new UIFreeSpinManager { labelFreeSpins = label });
    }

    /// <summary>The windows this part owns.</summary>
    public static void Register() =>
        Templates.Register(nameof(EGameWindow.wnd_free_spin_animation), FreeSpinWindow);

    private static GameObject FreeSpinWindow(GameObject? parent)
    {
        var w = new Window_FreeSpinAnimation { star_parcticales = new Template("star_parcticales", Sparks) };
        var root = WindowTemplates.Build(parent, w, "FREE SPINS", new Vector2(800, 360));
        // Nothing closes it but its own sequence.
        GameObject.Destroy(w.window!.Find("btn_close"));
        w.awardLabel = AddLabel(w.window!, "lbl_award", "", 72, Gold, new Vector3(0, -20, 0), 760);
        w.awardLabel.gameObject.depth = 2;
        w.awardLabel.effect = LabelEffect.Outline;
        w.awardLabel.effectColor = Color.FromHex("5a0a14");
        w.target = new GameObject("target", root) { localPosition = PanelShown };
        return root;
    }

    /// <summary>
    /// Sparks for a marker grown to 40 times its size: the emitter's units are the marker's,
    /// so 1 unit here is 40 on screen. Its own panel lets the copy fade as a whole.
    /// </summary>
    private static GameObject Sparks(GameObject? parent)
    {
        var o = new GameObject("star_parcticales", parent);
        o.AddComponent<Panel>();
        o.AddComponent(new ParticleEmitter
        {
            atlas = UiAtlas(), spriteName = "particle_star", rate = 40f, lifetime = 0.7f, spawnArea = new Vector2(1, 1),
            velocityMin = new Vector2(-3, -3), velocityMax = new Vector2(3, 3), gravity = Vector2.Zero,
            sizeMin = 0.5f, sizeMax = 1.1f, spinMax = 240f, color = Gold, maxParticles = 80,
        });
        return o;
    }
}
