using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;

namespace Slots.Desktop;

/// <summary>
/// A slot machine scene put together from the built art of game 1: five spinning reels of
/// four marks, the thirty pay lines, labels, a spin button, coin particles and an animated
/// wild. It shows the host at work until the real screens arrive, and it is the scene the
/// frame rate is measured on.
/// </summary>
public static class DemoScene
{
    public const int Reels = 5, MarksPerReel = 4;
    public const float CellWidth = 180, CellHeight = 170;

    /// <summary>Scrolls a column of mark sprites downwards, wrapping at the bottom.</summary>
    public sealed class Column : Component
    {
        public float speed = 1400;
        public bool spinning = true;
        public Atlas? atlas;
        public string[] marks = [];
        private int _next;

        protected override void Update()
        {
            if (!spinning) return;
            var step = speed * Time.deltaTime;
            var children = gameObject.children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                var y = child.localPosition.Y - step;
                if (y < -CellHeight * (MarksPerReel / 2f))
                {
                    y += CellHeight * MarksPerReel;
                    if (child.GetComponent<Sprite>() is { } sprite && marks.Length > 0) sprite.spriteName = marks[_next++ % marks.Length];
                }
                child.localPosition = child.localPosition with { Y = y };
            }
        }
    }

    private static Atlas? LoadAtlas(string folder, string name)
    {
        var png = Path.Combine(folder, name + ".png");
        var json = Path.Combine(folder, name + ".json");
        if (!File.Exists(png) || !File.Exists(json)) return null;
        var texture = MainLoop.Graphics.LoadTexture(name, File.ReadAllBytes(png));
        var atlas = new Atlas(name) { spriteMaterial = new Material { name = name, mainTexture = texture } };
        return atlas.ReadTable(File.ReadAllText(json)) ? atlas : null;
    }

    private static Texture? LoadTexture(string path) =>
        File.Exists(path) ? MainLoop.Graphics.LoadTexture(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)) : null;

    private static TextureWidget Picture(string name, GameObject parent, Texture? texture, Vector3 at, float scale = 1f)
    {
        var o = new GameObject(name, parent) { localPosition = at, localScale = new Vector3(scale, scale, 1) };
        var w = o.AddComponent<TextureWidget>();
        w.mainTexture = texture;
        w.MakePixelPerfect();
        return w;
    }

    private static Sprite Sprite(string name, GameObject parent, Atlas? atlas, string sprite, Vector3 at, Vector2? size = null)
    {
        var o = new GameObject(name, parent) { localPosition = at };
        var s = o.AddComponent<Sprite>();
        s.atlas = atlas;
        s.spriteName = sprite;
        s.MakePixelPerfect();
        if (size is { } v) s.size = v;
        return s;
    }

    private static Label Text(string name, GameObject parent, string text, Vector3 at, int size, Color color, LabelEffect effect = LabelEffect.Outline)
    {
        var o = new GameObject(name, parent) { localPosition = at };
        var l = o.AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.color = color;
        l.effect = effect;
        l.effectColor = new Color(0.1f, 0.02f, 0.05f);
        l.width = 900;
        l.height = size * 1.4f;
        return l;
    }

    /// <summary>Game 1's marks, for windows that show them.</summary>
    public static Atlas? MarksAtlas { get; private set; }

    /// <summary>The lobby look: the heads-up display over the three game cards.</summary>
    public static GameObject BuildLobby(string packs)
    {
        var ui = LoadAtlas(Path.Combine(packs, "builtin", "Atlases"), "UI");
        MarksAtlas = LoadAtlas(Path.Combine(packs, "storage"), "1_MarksAtlas");
        var root = new GameObject("lobby");
        root.AddComponent<Panel>();
        var background = Sprite("background", root, ui, "white", Vector3.Zero, new Vector2(1920, 1080));
        background.color = Color.FromHex("1c0a30");
        var glow = Picture("glow", root, LoadTexture(Path.Combine(packs, "storage", "2_WinAnim_UPZOOM_Image.png")), new Vector3(0, -40, 0), 1.4f);
        glow.alpha = 0.18f;
        for (var g = 1; g <= 3; g++)
        {
            var card = Picture($"card{g}", root, LoadTexture(Path.Combine(packs, "builtin", "bg", $"{g}_lobby_bg.png")), new Vector3((g - 2) * 560, -20, 0), 1.05f);
            card.gameObject.depth = 2;
            if (g > 1) card.color = new Color(0.55f, 0.55f, 0.6f);   // locked until levels 3 and 6
        }
        Slots.Player.LobbyHud.Build(root);
        return root;
    }

    public static GameObject Build(string packs)
    {
        var storage = Path.Combine(packs, "storage");
        var ui = LoadAtlas(Path.Combine(packs, "builtin", "Atlases"), "UI");
        var marksAtlas = MarksAtlas = LoadAtlas(storage, "1_MarksAtlas");
        var wildAtlas = LoadAtlas(storage, "1_AnimWildAtlas");
        var model = new SlotModel("1");

        var root = new GameObject("demo");
        root.AddComponent<Panel>();
        var background = Sprite("background", root, ui, "white", Vector3.Zero, new Vector2(1920, 1080));
        background.color = Color.FromHex("2a0610");
        var glow = Picture("glow", root, LoadTexture(Path.Combine(storage, "1_WinAnim_UPZOOM_Image.png")), new Vector3(0, 40, 0), 1.6f);
        glow.alpha = 0.22f;

        var machine = new GameObject("machine", root) { depth = 1 };
        Picture("game_panel", machine, LoadTexture(Path.Combine(storage, "1_game_panel.png")), new Vector3(0, 10, 0));
        var reelsPanel = new GameObject("reels", machine) { depth = 2 };
        var clip = reelsPanel.AddComponent<Panel>();
        clip.clipping = Clipping.Clip;
        clip.clipCenter = new Vector2(0, 10);
        clip.clipSize = new Vector2(930, 520);

        var marks = model.marks_info.Values.OrderBy(m => m.id).Select(m => m.spriteName).ToArray();
        for (var k = 0; k < Reels; k++)
        {
            var column = new GameObject("Baraban" + k, reelsPanel) { localPosition = new Vector3((k - 2) * CellWidth * 1.04f, 10, 0) };
            var spinner = column.AddComponent<Column>();
            spinner.atlas = marksAtlas;
            spinner.marks = model.barabans_info.TryGetValue((byte)k, out var info) ? info.marks.Select(id => model.marks_info[id].spriteName).ToArray() : marks;
            spinner.speed = 1300 + 120 * k;
            for (var m = 0; m < MarksPerReel; m++)
                Sprite("BarabanSprite" + m, column, marksAtlas, spinner.marks[(m * 3 + k) % spinner.marks.Length],
                    new Vector3(0, (1.5f - m) * CellHeight, 0), new Vector2(170, 170));
        }
        for (var k = 1; k < Reels; k++)
            Picture("game_pole" + k, machine, LoadTexture(Path.Combine(storage, "1_game_pole.png")), new Vector3((k - 2.5f) * CellWidth * 1.04f, 10, 0)).gameObject.depth = 3;

        var lines = new GameObject("lines", machine) { depth = 4 };
        foreach (var line in model.lines_info.Values.OrderBy(l => l.id))
        {
            var y = (1 - line.pivots.Average()) * CellHeight + 10 + (line.id % 5 - 2) * 6;
            var tilt = (line.pivots[0] - line.pivots[^1]) * 8f;
            var s = Sprite("Line_" + line.id, lines, ui, "line_strip", new Vector3(0, (float)y, 0), new Vector2(930, 10));
            s.color = Color.FromBytes(line.lineColor.r, line.lineColor.g, line.lineColor.b).WithAlpha(0.85f);
            s.gameObject.localEulerAngles = new Vector3(0, 0, tilt);
        }

        Picture("pole_left", machine, LoadTexture(Path.Combine(storage, "1_game_pole_FG.png")), new Vector3(-520, 10, 0)).gameObject.depth = 5;
        Picture("pole_right", machine, LoadTexture(Path.Combine(storage, "1_game_pole_FG.png")), new Vector3(520, 10, 0)).gameObject.depth = 5;
        Picture("game_panel_1", machine, LoadTexture(Path.Combine(storage, "1_game_panel_1.png")), new Vector3(0, 400, 0), 0.9f).gameObject.depth = 6;
        Picture("game_panel_2", root, LoadTexture(Path.Combine(storage, "1_game_panel_2.png")), new Vector3(0, -440, 0)).gameObject.depth = 6;

        var hud = new GameObject("hud", root) { depth = 10 };
        var gold = Color.FromHex("f6c026");
        Text("lbl_bet", hud, "BET  [ffffff]25[-]", new Vector3(-620, -450, 0), 44, gold);
        Text("lbl_lines", hud, "LINES  [ffffff]30[-]", new Vector3(-250, -450, 0), 44, gold);
        Text("lbl_win", hud, "WIN  [7CFF6B]1,500[-]", new Vector3(560, -450, 0), 52, gold, LabelEffect.Shadow);

        var spin = Sprite("btn_spin", hud, ui, "btn_spin", new Vector3(200, -440, 0), new Vector2(200, 200));
        spin.gameObject.AddComponent<Collider>();
        var button = spin.gameObject.AddComponent<Button>();
        Text("lbl_spin", spin.gameObject, "SPIN", Vector3.Zero, 48, Color.white).width = 200;
        button.onClick.Add(() =>
        {
            foreach (var c in reelsPanel.GetComponentsInChildren<Column>()) c.spinning = !c.spinning;
            SoundManager.PlayFX("Spin Button");
        });

        var wild = Sprite("wild_anim", hud, wildAtlas, "a_wild_01", new Vector3(760, 330, 0), new Vector2(200, 200));
        wild.gameObject.AddComponent(new SpriteAnimation { namePrefix = "a_wild_", framesPerSecond = 15 });

        // Behind the controls: however far the coins have flown when a frame is taken, none covers a button.
        var coins = new GameObject("coins", hud) { localPosition = new Vector3(0, -330, 0), depth = -1 };
        var emitter = coins.AddComponent<ParticleEmitter>();
        emitter.atlas = ui;
        emitter.spriteName = "coin";
        emitter.rate = 25;
        emitter.spawnArea = new Vector2(700, 20);
        return root;
    }
}
