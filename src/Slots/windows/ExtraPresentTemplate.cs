using System.Numerics;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using static Slots.Windows.WindowTemplates;

namespace Slots.Windows;

/// <summary>The present window: an opened gift box in a turning burst of light, the three special marks and OK.</summary>
public static class ExtraPresentTemplate
{
    private static readonly Color Gold = Color.FromHex("ffd84a"), Outline = Color.FromHex("3a0a20"), Soft = Color.FromHex("f2e8ff");

    public static void Register() => Templates.Register(nameof(EGameWindow.wnd_extra_marks_present), Build);

    private static GameObject Build(GameObject? parent)
    {
        var w = new Window_ExtraPresent();
        var root = WindowTemplates.Build(parent, w, Titles[EGameWindow.wnd_extra_marks_present], new Vector2(1040, 720));
        var panel = w.window!;
        var atlas = BoostPanelTemplate.BoostAtlas();

        var rays = AddSprite(panel, "present_rays", atlas, "present_rays", new Vector3(0, 110, 0), new Vector2(560, 560));
        rays.gameObject.depth = 2;
        rays.gameObject.AddComponent(new TweenRotation { from = Vector3.Zero, to = new Vector3(0, 0, -360), duration = 24f, style = Tweener.Style.Loop });
        var box = AddSprite(panel, "present_box", atlas, "present_box", new Vector3(0, 110, 0), new Vector2(330, 295));
        box.gameObject.depth = 3;
        box.gameObject.AddComponent(new TweenScale { from = Vector3.One, to = new Vector3(1.05f, 1.05f, 1), duration = 0.8f, style = Tweener.Style.PingPong, method = Tweener.Method.EaseInOut });

        var text = AddLabel(panel, "lbl_present", "EXTRA MARKS FOR YOUR NEXT SPINS!", 40, Gold, new Vector3(0, -70, 0), 960);
        text.effect = LabelEffect.Outline;
        text.effectColor = Outline;
        text.gameObject.depth = 4;

        var model = UISlotController.instance?.m_slot;
        var marks = UISlotController.instance?.marksAtlas;
        (EExtraMarkType kind, string name)[] kinds = [(EExtraMarkType.scatter, "SCATTER"), (EExtraMarkType.wild, "WILD"), (EExtraMarkType.bonus, "BONUS")];
        for (var i = 0; i < kinds.Length; i++)
        {
            var x = (i - 1) * 230f;
            var mark = model?.marks_info.Values.OrderBy(m => m.id).FirstOrDefault(m => m.markType == kinds[i].kind);
            AddSprite(panel, "present_row_" + kinds[i].kind, atlas, "extra_row", new Vector3(x, -170, 0), new Vector2(210, 96)).gameObject.depth = 3;
            if (mark is not null)
                AddSprite(panel, "present_mark_" + kinds[i].kind, marks, mark.spriteName, new Vector3(x - 58, -170, 0), new Vector2(80, 85)).gameObject.depth = 4;
            var name = AddLabel(panel, "lbl_present_" + kinds[i].kind, kinds[i].name, 26, Soft, new Vector3(x + (mark is null ? 0 : 38), -170, 0), 130);
            name.gameObject.depth = 4;
        }

        var ok = AddButton(panel, "btn_present_ok", "btn_green", "OK", new Vector3(0, -282, 0), w.hide, new Vector2(260, 96));
        ok.gameObject.depth = 4;
        return root;
    }
}
