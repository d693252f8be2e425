using System.Numerics;
using Slots.Core;
using Slots.Engine;
using static Slots.Windows.WindowTemplates;

namespace Slots.App;

/// <summary>The exit question, drawn in the game above everything: yes quits, no and the back key go back.</summary>
public static class ExitDialog
{
    public const string Name = "ExitDialog";

    /// <summary>Ends the program; the host sets it.</summary>
    public static Action? OnQuit;

    public static void Show()
    {
        if (GameObject.FindInScene(Name) is not null) return;
        var app = GameConfData.Instance.m_AppName is { Length: > 0 } n ? n : "the game";
        var root = new GameObject(Name) { depth = 5000 };
        root.AddComponent<Panel>();
        var shade = AddSprite(root, "shadow", UiAtlas(), "white", Vector3.Zero, new Vector2(3840, 2160));
        shade.color = new Color(0, 0, 0, 0.66f);
        shade.gameObject.AddComponent<Collider>();
        var frame = AddSprite(root, "frame", UiAtlas(), "frame_window", Vector3.Zero, new Vector2(900, 460));
        frame.gameObject.depth = 1;
        AddLabel(root, "lbl_question", $"EXIT {app.ToUpperInvariant()}?", 50, Color.white, new Vector3(0, 80, 0)).gameObject.depth = 2;
        AddButton(root, "btn_yes", "btn_red", "YES", new Vector3(-170, -90, 0), () => { GameObject.Destroy(root); OnQuit?.Invoke(); }).gameObject.depth = 2;
        AddButton(root, "btn_no", "btn_green", "NO", new Vector3(170, -90, 0), () => GameObject.Destroy(root)).gameObject.depth = 2;
    }

    /// <summary>Takes the dialog down, as "NO" does; false when none is up.</summary>
    public static bool Close()
    {
        if (GameObject.FindInScene(Name) is not { } root) return false;
        GameObject.Destroy(root);
        return true;
    }
}
