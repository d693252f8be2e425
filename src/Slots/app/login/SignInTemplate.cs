using System.Numerics;
using Slots.Engine;
using Slots.Windows;
using static Slots.Windows.WindowTemplates;

namespace Slots.App;

/// <summary>The sign-in window: a line on passwords, the NAME and PASSWORD fields, the message line, SIGN IN and CANCEL.</summary>
public static class SignInTemplate
{
    public static readonly Vector2 WindowSize = new(1000, 720), FieldSize = new(640, 84);
    public const int NameLength = 40, PasswordLength = 64;

    private static readonly Color Gold = Color.FromHex("f6c026");
    private static readonly Color Soft = Color.FromHex("f2e8ff");
    private static readonly Color Hint = Color.FromHex("8f7cb8");
    private static readonly Color Brown = Color.FromHex("3a1a00");

    public static void Register() => Templates.Register(nameof(EGameWindow.wnd_sign_in), Build);

    private static GameObject Build(GameObject? parent)
    {
        var w = new Window_SignIn();
        var root = WindowTemplates.Build(parent, w, "SIGN IN", WindowSize);
        var panel = w.window!;
        AddLabel(panel, "lbl_note", "YOUR FIRST SIGN-IN SETS YOUR PASSWORD", 30, Soft, new Vector3(0, 236, 0), 860);
        w.nameField = Field(panel, "field_name", "NAME", "TYPE YOUR NAME", 112, password: false, NameLength);
        w.passwordField = Field(panel, "field_password", "PASSWORD", "TYPE YOUR PASSWORD", -44, password: true, PasswordLength);
        w.nameField.next = w.passwordField;
        w.passwordField.next = w.nameField;
        w.message = AddLabel(panel, "lbl_message", "", 34, Window_SignIn.ErrorColor, new Vector3(0, -150, 0), 860);
        w.message.effect = LabelEffect.Outline;
        w.message.effectColor = new Color(0.1f, 0.02f, 0.08f);
        w.signInButton = AddButton(panel, "btn_sign_in", "btn_green", "SIGN IN", new Vector3(-190, -262, 0), w.SignIn, new Vector2(340, 110));
        w.cancelButton = AddButton(panel, "btn_sign_in_cancel", "btn_red", "CANCEL", new Vector3(190, -262, 0), w.Cancel, new Vector2(340, 110));
        // The close button gives up, as CANCEL does.
        w.closeButton = panel.Find("btn_close")!.GetComponent<Button>()!;
        w.closeButton.onClick.Clear();
        w.closeButton.onClick.Add(w.Cancel);
        return root;
    }

    /// <summary>A caption over a sunken field holding its text and caret.</summary>
    private static TextField Field(GameObject panel, string name, string caption, string placeholder, float y, bool password, int maxLength)
    {
        var left = -FieldSize.X / 2;
        var title = AddLabel(panel, "lbl_" + name, caption, 32, Gold, new Vector3(left + 12, y + 68, 0), FieldSize.X);
        title.pivot = new Vector2(0, 0.5f);
        title.alignment = TextAlignment.Left;
        title.effect = LabelEffect.Outline;
        title.effectColor = Brown;

        var o = new GameObject(name, panel) { localPosition = new Vector3(0, y, 0), depth = 2 };
        var face = o.AddComponent<Sprite>();
        face.atlas = UiAtlas();
        face.spriteName = "field";
        face.size = FieldSize;
        o.AddComponent<Collider>();
        var text = AddLabel(o, "lbl_text", "", 40, Color.white, new Vector3(left + 30, 0, 0), FieldSize.X - 60);
        text.pivot = new Vector2(0, 0.5f);
        text.alignment = TextAlignment.Left;
        text.height = FieldSize.Y;
        var caret = AddSprite(o, "caret", UiAtlas(), "white", Vector3.Zero, new Vector2(4, 46));
        caret.color = Gold;
        caret.gameObject.depth = 2;
        return (TextField)o.AddComponent(new TextField
        {
            label = text, caret = caret, background = face, normalSprite = "field", focusedSprite = "field_focus",
            placeholder = placeholder, placeholderColor = Hint, password = password, maxLength = maxLength,
        });
    }
}
