using System.Numerics;
using Slots.Engine;
using Slots.Windows;
using static Slots.Windows.WindowTemplates;

namespace Slots.App;

/// <summary>The promotion's window template and the lobby's button with its controller.</summary>
public static class PromoTemplate
{
    public const string ButtonTexture = "promo_button";
    public static readonly Vector3 ButtonAt = new(790, -400, 0);

    public static void Register() => Templates.Register(EGameWindow.wnd_promo.ToString(), Window);

    private static Texture? Picture(string name) => ResourcesDownloader.Loaded<Texture>(name, EResourceType.texture);

    private static GameObject Window(GameObject? parent)
    {
        var behaviour = new Window_Promo();
        var root = Build(parent, behaviour, Titles[EGameWindow.wnd_promo], new Vector2(1700, 720));
        var panel = behaviour.window!;
        var caption = AddLabel(panel, "lbl_caption", "MORE FREE GAMES FROM OUR STUDIO", 36, Color.white, new Vector3(0, 268, 0), 1200);
        caption.effect = LabelEffect.Shadow;
        caption.effectColor = new Color(0, 0, 0, 0.6f);
        behaviour.strip = new GameObject("promo_strip", panel) { depth = 2 };
        behaviour.leftArrow = Arrow(panel, "btn_promo_left", "promo_arrow_left", -Window_Promo.ArrowX, behaviour.moveLeft);
        behaviour.rightArrow = Arrow(panel, "btn_promo_right", "promo_arrow_right", Window_Promo.ArrowX, behaviour.moveRight);
        return root;
    }

    private static Button Arrow(GameObject parent, string name, string texture, float x, Action action)
    {
        var o = new GameObject(name, parent) { localPosition = new Vector3(x, -15, 0), depth = 4 };
        var w = o.AddComponent<TextureWidget>();
        w.mainTexture = Picture(texture);
        w.size = new Vector2(110, 110);
        o.AddComponent<Collider>();
        var b = o.AddComponent<Button>();
        b.onClick.Add(action);
        return b;
    }

    /// <summary>The button in the lobby's lower right corner, hidden until promotions are ready, and its controller.</summary>
    public static PromoController Button(GameObject lobby)
    {
        var button = new GameObject("btn_promo", lobby) { localPosition = ButtonAt, depth = 12 };
        var face = button.AddComponent<TextureWidget>();
        face.mainTexture = Picture(ButtonTexture);
        face.size = new Vector2(190, 190);
        button.AddComponent<Collider>();
        var press = button.AddComponent<Button>();
        button.AddComponent(new Pulse());
        var badge = new GameObject("lbl_promo_new", button) { localPosition = new Vector3(62, 70, 0), depth = 3 };
        var star = AddSprite(badge, "star", UiAtlas(), "star", Vector3.Zero, new Vector2(86, 86));
        star.color = Color.FromHex("ff3a5a");
        var text = AddLabel(badge, "lbl_new", "NEW", 26, Color.white, new Vector3(0, 2, 0), 120);
        text.effect = LabelEffect.Outline;
        text.effectColor = Color.FromHex("5a0014");
        badge.SetActive(false);
        var controller = new PromoController { button_promo = button, newLabel = badge };
        press.onClick.Add(controller.OpenPromo);
        lobby.AddComponent(controller);
        return controller;
    }

    /// <summary>A slow breathing of the button, so the eye finds it.</summary>
    private sealed class Pulse : Component
    {
        private float _t;

        protected override void Update()
        {
            _t += Time.unscaledDeltaTime;
            var s = 1f + 0.05f * MathF.Sin(_t * 2.6f);
            gameObject.localScale = new Vector3(s, s, 1);
        }
    }
}
