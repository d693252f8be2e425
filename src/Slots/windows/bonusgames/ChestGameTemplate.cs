using System.Numerics;
using Slots.Engine;
using static Slots.Windows.WindowTemplates;

namespace Slots.Windows;

/// <summary>The chest game's window and the start window of the further bonus screen.</summary>
public static class ChestGameTemplate
{
    public const int Chests = 6;

    /// <summary>Where the chests stand on the panel, "box_1" top left to "box_6" bottom right.</summary>
    public static readonly Vector3[] Places =
    [
        new(-440, 120, 0), new(0, 120, 0), new(440, 120, 0),
        new(-440, -215, 0), new(0, -215, 0), new(440, -215, 0),
    ];

    private static readonly Color Gold = Color.FromHex("f6c026");
    private static readonly Color Brown = Color.FromHex("3a1600");

    public static void Register()
    {
        Templates.Register(nameof(EGameWindow.wnd_bonus_game_box), GameBox);
        Templates.Register(nameof(EGameWindow.wnd_bonus_game), BonusGame);
    }

    private static GameObject GameBox(GameObject? parent)
    {
        var w = new Window_GameBox();
        var root = Build(parent, w, "PICK A CHEST", new Vector2(1560, 920));
        var panel = w.window!;
        // The game ends through the pick alone.
        GameObject.Destroy(panel.Find("btn_close"));

        var hint = AddLabel(panel, "lbl_hint", "OPEN ONE CHEST AND WIN ITS COINS!", 40, Color.FromHex("f2e8ff"), new Vector3(0, 345, 0), 1300);
        hint.effect = LabelEffect.Shadow;
        hint.effectColor = new Color(0, 0, 0, 0.7f);

        var boxes = new BoxItemController[Chests];
        for (var i = 0; i < Chests; i++) boxes[i] = Chest(panel, i, w);
        w.boxes = boxes;
        // It loads the pictures as it wakes, so it comes once the chests are there.
        root.AddComponent(new BoxGameController { boxes = boxes, window = w });

        var total = AddLabel(panel, "lbl_total", "", 56, Color.white, new Vector3(0, -405, 0), 1300);
        total.effect = LabelEffect.Outline;
        total.effectColor = Color.FromHex("5a0a14");
        total.gameObject.depth = 8;
        total.gameObject.localScale = new Vector3(0.2f, 0.2f, 1);
        total.gameObject.SetActive(false);
        w.totalLabel = total;
        return root;
    }

    private static BoxItemController Chest(GameObject panel, int index, Window_GameBox window)
    {
        var o = new GameObject($"box_{index + 1}", panel) { localPosition = Places[index], depth = 2 + index % 3 };
        var item = o.AddComponent<BoxItemController>();
        item.parent_controller = window;

        // A warm pool of light on the floor under each chest.
        var spot = AddSprite(o, "spot", UiAtlas(), "spin_glow", new Vector3(0, -142, 0), new Vector2(520, 140));
        spot.color = new Color(1f, 0.7f, 0.2f, 0.5f);
        spot.gameObject.depth = 0;

        var glow = new GameObject("glow", o) { depth = 0 }.AddComponent<TextureWidget>();
        glow.size = new Vector2(520, 520);
        glow.alpha = 0f;
        glow.gameObject.SetActive(false);
        item.glow = glow;

        TextureWidget Picture(string name, int depth)
        {
            var t = new GameObject(name, o) { depth = depth }.AddComponent<TextureWidget>();
            t.size = new Vector2(300, 272);
            t.alpha = 0.01f;
            return t;
        }
        item.texture_open_box = Picture("open_box", 1);
        item.texture_close_box = Picture("close_box", 2);

        var coins = new GameObject("coins", o) { localPosition = new Vector3(0, 30, 0), depth = 3 };
        item.coins = (ParticleEmitter)coins.AddComponent(new ParticleEmitter
        {
            atlas = UiAtlas(), spriteName = "coin", emitting = false, rate = 14f, lifetime = 1.6f,
            spawnArea = new Vector2(160, 20), velocityMin = new Vector2(-300, 330), velocityMax = new Vector2(300, 620),
            gravity = new Vector2(0, -1300), sizeMin = 30f, sizeMax = 56f, spinMax = 360f,
        });

        // The prize: a gold coin with the amount across it.
        var won = new GameObject("won", o) { localPosition = new Vector3(0, 20, -4), depth = 4 };
        AddSprite(won, "coin", UiAtlas(), "coin in", Vector3.Zero, new Vector2(128, 128));
        var label = AddLabel(won, "lbl_prize", "", 44, Color.white, new Vector3(0, -4, 0), 320);
        label.effect = LabelEffect.Outline;
        label.effectColor = Brown;
        label.effectDistance = new Vector2(3, 3);
        label.gameObject.depth = 2;
        item.wonObject = won;

        var collider = o.AddComponent<Collider>();
        collider.size = new Vector2(300, 272);
        item.box_collider = collider;
        var button = o.AddComponent<Button>();
        button.pressedScale = 0.93f;
        button.onClick.Add(item.OnClick);
        return item;
    }

    private static GameObject BonusGame(GameObject? parent)
    {
        var w = new Window_BonusGame();
        var root = Build(parent, w, "BONUS GAME", new Vector2(1000, 640));
        var text = AddLabel(w.window!, "lbl_text", "A NEW BONUS ADVENTURE AWAITS!\nPLAY IT FOR [f6c026]EXTRA COINS[-].", 42, Color.FromHex("f2e8ff"), new Vector3(0, 150, 0), 900);
        text.height = 42 * 2.6f;
        var chest = new GameObject("chest", w.window!) { localPosition = new Vector3(0, -45, 0), depth = 2 };
        chest.AddComponent<TextureWidget>().size = new Vector2(240, 218);
        chest.AddComponent(new Slots.App.UITextureDownloader { texture_name = BoxGameController.WonTexture });
        AddButton(w.window!, "btn_start", "btn_green", "START", new Vector3(0, -225, 0), w.on_button_start, new Vector2(340, 110));
        return root;
    }
}
