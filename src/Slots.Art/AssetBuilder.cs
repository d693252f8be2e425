using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using SkiaSharp;
using Slots.Core;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>
/// Builds every picture and sound the game shows and plays, always to the same bytes:
/// the 16 files of each game as cloud storage objects, the lobby tracks, and the
/// built-in atlas, clips and textures.
/// </summary>
public static class AssetBuilder
{
    /// <summary>Raise when the output changes, so old packs are rebuilt.</summary>
    public const int Version = 7;

    public const int Games = 3;

    /// <summary>A mark picture is one reel cell, the reel's width by one of its three rows, and is shown at this size.</summary>
    public const int CellWidth = 170, CellHeight = 180;

    /// <summary>The square a mark is painted in, centred in its cell: clear of the poles and of the rows above and below.</summary>
    public const int MarkSize = 156;

    public const int AnimationFrames = 12;
    public const string ManifestName = "manifest.json";

    /// <summary>The packs folder the game reads when nothing moves it: the packs setting, the source tree's or the data directory's.</summary>
    public static string DefaultRoot => Slots.Contracts.Locations.PackRoot(Slots.Contracts.Locations.DataDirectory());

    /// <summary>The files of one game, in the order the download walks them.</summary>
    public static readonly string[] GameFiles =
    [
        "AnimBonusAtlas.png", "AnimScatterAtlas.png", "AnimWildAtlas.png", "game_panel.png", "game_panel_1.png",
        "game_panel_2.png", "game_pole.png", "game_pole_FG.png", "MarksAtlas.png", "WinAnim_UPZOOM_Image.png",
        "GameMusic.mp3", "Big_Win.mp3", "Lose_Double.mp3", "Win_Double.mp3", "Mega_Win.mp3", "Win.mp3",
    ];

    public static readonly string[] PraiseClips =
    [
        "bravo", "exceptional", "good job", "High Five", "Look at you", "nice going", "Nothing can stop you", "Number one",
        "phenomenal", "Right On", "Rockstar", "sensational", "Spectacular", "superstar", "that's the way you do it",
        "unstoppable", "wonderfull", "You make it look easy", "you're the best",
    ];

    /// <summary>Clips that ship inside the game, played by name.</summary>
    public static readonly string[] BuiltinClips =
    [
        "1", "game_music", "GameMusic", "Spin Button", "Reels Stop 1", "Reels Stop 2", "Reels Stop 3", "Reels Stop 4", "Reels Stop 5",
        "cash", "stop_button", "window-open", "window-close", "Bonus Light", "sfx_alchemy_game_over", "bonus_rotation",
        "Scatter Out", "cut_4_nojny", "Win", "Big_Win", "Mega_Win", "Win_Double", "Lose_Double", "Cards win", "Card Flip",
        "get_bonus", "wheel_click", "wheel_fortune_spin", "chest_open", .. PraiseClips,
    ];

    /// <summary>The lobby tracks in cloud storage (the built-in one is "1").</summary>
    public static readonly string[] LobbyTracks = ["2.mp3", "3.mp3", "4.mp3", "5.mp3", "6.mp3", "7.mp3"];

    public static readonly string[] BuiltinTextures = ["game_box_1", "game_box_2", "game_box_3", "chest_glow", "wheel_gold", "wheel_gift", "wheel_crystal", "win_lines", "deck_glow", "deck_lock", "deck_hint"];

    public sealed record Result(string Root, IReadOnlyDictionary<string, string> Files, bool Built);

    /// <summary>True when the packs under <paramref name="root"/> are complete and of this version.</summary>
    public static bool IsComplete(string root)
    {
        var manifest = Path.Combine(root, ManifestName);
        if (!File.Exists(manifest)) return false;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(manifest));
            if (doc.RootElement.GetProperty("version").GetInt32() != Version) return false;
            // Packs of an older plan lack the files added since.
            if (!doc.RootElement.TryGetProperty("plan", out var plan) || plan.GetString() != PlanStamp(Plan().Keys)) return false;
            foreach (var f in doc.RootElement.GetProperty("files").EnumerateObject())
                if (!File.Exists(Path.Combine(root, f.Name))) return false;
            return true;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return false;
        }
    }

    private static readonly object BuildLock = new();

    /// <summary>Builds the packs unless they are already complete.</summary>
    public static Result EnsureBuilt(string root, IProgress<string>? progress = null)
    {
        lock (BuildLock)
        {
            if (IsComplete(root)) return new Result(root, ReadManifest(root), false);
            Directory.CreateDirectory(root);
            // Several starts, or test processes, may find the packs missing at once: one builds
            // and the others wait for it, then find them complete.
            using (LockAcross(Path.Combine(root, ".build.lock")))
            {
                if (IsComplete(root)) return new Result(root, ReadManifest(root), false);
                return Build(root, progress);
            }
        }
    }

    private static FileStream LockAcross(string path)
    {
        var until = DateTime.UtcNow.AddMinutes(5);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < until && !Directory.Exists(path))
            {
                Thread.Sleep(50);
            }
        }
    }

    private static Dictionary<string, string> ReadManifest(string root)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, ManifestName)));
        return doc.RootElement.GetProperty("files").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }

    /// <summary>Everything to build: relative path → producer.</summary>
    public static IReadOnlyDictionary<string, Func<byte[]>> Plan()
    {
        var plan = new Dictionary<string, Func<byte[]>>();
        for (var game = 1; game <= Games; game++)
        {
            var theme = Theme.Of(game);
            // The machine is read only when something is drawn from it: the list of files alone
            // (which every look at the packs needs) reads nothing.
            var number = game;
            var machine = new Lazy<SlotModel>(() => LoadMachine(number));
            var marksAtlas = new Lazy<(byte[] png, string table)>(() =>
                MarksAtlas(machine.Value.marks_info.Values.OrderBy(m => m.id).Select(m => m.spriteName).ToArray(), theme.Wild));
            var storage = $"storage/{game}_";
            plan[storage + "MarksAtlas.png"] = () => marksAtlas.Value.png;
            plan[storage + "MarksAtlas.json"] = () => Utf8(marksAtlas.Value.table);
            plan[$"builtin/Atlases/game{game}/MarksAtlas.json"] = () => Utf8(marksAtlas.Value.table);
            foreach (var (file, kind) in new[] { ("AnimBonusAtlas", "bonus"), ("AnimScatterAtlas", "scatter"), ("AnimWildAtlas", "wild") })
            {
                var atlas = new Lazy<(byte[] png, string table)>(() => AnimationAtlas(
                    machine.Value.marks_info.Values.FirstOrDefault(m => m.markType.ToString() == kind)?.spriteName ?? kind, $"a_{kind}_", theme.Wild));
                plan[storage + file + ".png"] = () => atlas.Value.png;
                plan[storage + file + ".json"] = () => Utf8(atlas.Value.table);
                plan[$"builtin/Atlases/game{game}/{file}.json"] = () => Utf8(atlas.Value.table);
            }
            plan[storage + "game_panel.png"] = () => ThemeArt.Panel(theme, machine.Value.barabans_info.Values.OrderBy(b => b.id).Select(b => b.pos.X).ToArray(), CellWidth);
            plan[storage + "game_panel_1.png"] = () => ThemeArt.Banner(theme);
            plan[storage + "game_panel_2.png"] = () => ThemeArt.Bar(theme);
            plan[storage + "game_pole.png"] = () => ThemeArt.Pole(theme);
            plan[storage + "game_pole_FG.png"] = () => ThemeArt.PoleFront(theme);
            plan[storage + "WinAnim_UPZOOM_Image.png"] = () => ThemeArt.Celebration(theme);
            var r = theme.MusicRoot;
            plan[storage + "GameMusic.mp3"] = () => Sounds.Music(r, theme.Minor, theme.Bpm, 8, game * 11);
            plan[storage + "Big_Win.mp3"] = () => Sounds.Fanfare(r, 8, 0.09f, 1.4f);
            plan[storage + "Mega_Win.mp3"] = () => Sounds.Fanfare(r + 5, 14, 0.07f, 2.2f);
            plan[storage + "Win.mp3"] = () => Sounds.Jingle(game * 7, r + 12);
            plan[storage + "Win_Double.mp3"] = () => Sounds.Fanfare(r + 7, 4, 0.08f, 0.6f);
            plan[storage + "Lose_Double.mp3"] = Sounds.Lose;
            plan[$"builtin/bg/{game}_lobby_bg.png"] = () => ThemeArt.LobbyCard(theme, PickCardMarks(machine.Value));
        }
        for (var i = 0; i < LobbyTracks.Length; i++)
        {
            var track = i;
            plan["storage/" + LobbyTracks[i]] = () => Sounds.Music(-12 + track * 2, track % 2 == 1, 96 + 8 * track, 8, 100 + track);
        }
        var ui = new Lazy<(byte[] png, string table)>(UiAtlas);
        plan["builtin/Atlases/UI.png"] = () => ui.Value.png;
        plan["builtin/Atlases/UI.json"] = () => Utf8(ui.Value.table);
        var doubleUp = new Lazy<(byte[] png, string table)>(() => ShelfAtlas(DoubleUpArt.Items));
        plan[$"builtin/Atlases/{DoubleUpArt.AtlasName}.png"] = () => doubleUp.Value.png;
        plan[$"builtin/Atlases/{DoubleUpArt.AtlasName}.json"] = () => Utf8(doubleUp.Value.table);
        plan["builtin/game_box_1.png"] = () => UiArt.Picture(300, 272, (c, w, h) => ChestArt.Chest(c, w, h, ChestArt.Look.Closed));
        plan["builtin/game_box_2.png"] = () => UiArt.Picture(300, 272, (c, w, h) => ChestArt.Chest(c, w, h, ChestArt.Look.Open));
        plan["builtin/game_box_3.png"] = () => UiArt.Picture(300, 272, (c, w, h) => ChestArt.Chest(c, w, h, ChestArt.Look.Gold));
        plan["builtin/chest_glow.png"] = () => UiArt.Picture(512, 512, ChestArt.Halo);
        // The lobby deck: the front card's glow, the lock of a game still to unlock, the unlock hint's plate.
        plan["builtin/deck_glow.png"] = () => UiArt.Picture(600, 440, CardsArt.Glow);
        plan["builtin/deck_lock.png"] = () => UiArt.Picture(200, 240, CardsArt.Lock);
        plan["builtin/deck_hint.png"] = () => UiArt.Picture(440, 76, CardsArt.HintPlate);
        plan["builtin/wheel_gold.png"] = () => UiArt.Picture(160, 160, (c, w, h) => { c.Scale(w / 256f); MarkArt.Draw(c, "coin", 256); });
        plan["builtin/wheel_gift.png"] = () => UiArt.Picture(160, 160, (c, w, h) => { c.Scale(w / 256f); MarkArt.Draw(c, "bonus", 256, 0.4f); });
        plan["builtin/wheel_crystal.png"] = () => UiArt.Picture(160, 160, (c, w, h) => { c.Scale(w / 256f); MarkArt.Draw(c, "sapphire", 256); });
        // The bonus wheel: its face, hub and pointer.
        plan["builtin/wheel_face.png"] = () => UiArt.Picture(WheelArt.FaceSize, WheelArt.FaceSize, WheelArt.Face);
        plan["builtin/wheel_hub.png"] = () => UiArt.Picture(WheelArt.HubSize, WheelArt.HubSize, WheelArt.Hub);
        plan["builtin/wheel_pointer.png"] = () => UiArt.Picture(WheelArt.PointerWidth, WheelArt.PointerHeight, WheelArt.Pointer);
        plan["builtin/win_lines.png"] = () => UiArt.Picture(128, 128, UiArt.LineBand);
        // The wheel of fortune: its face, hub and extra-pack badge, the result pictures and mark animations.
        plan["builtin/fortune_face.png"] = () => UiArt.Picture(FortuneArt.FaceSize, FortuneArt.FaceSize, FortuneArt.Face);
        plan["builtin/fortune_hub.png"] = () => UiArt.Picture(FortuneArt.HubSize, FortuneArt.HubSize, FortuneArt.Hub);
        plan["builtin/fortune_pack.png"] = () => UiArt.Picture(FortuneArt.PackWidth, FortuneArt.PackHeight, FortuneArt.Pack);
        plan["builtin/fortune_gold.png"] = () => UiArt.Picture(FortuneArt.ResultSize, FortuneArt.ResultSize, (c, w, h) => FortuneArt.Result(c, w, h, FortuneArt.Treasury));
        plan["builtin/fortune_gift.png"] = () => UiArt.Picture(FortuneArt.ResultSize, FortuneArt.ResultSize, (c, w, h) => FortuneArt.Result(c, w, h, FortuneArt.GiftBox));
        plan["builtin/fortune_crystal.png"] = () => UiArt.Picture(FortuneArt.ResultSize, FortuneArt.ResultSize, (c, w, h) => FortuneArt.Result(c, w, h, FortuneArt.Crystals));
        foreach (var (atlasName, mark, prefix) in FortuneArt.Animations)
        {
            var frames = new Lazy<(byte[] png, string table)>(() => FortuneArt.Animation(mark, prefix));
            plan[$"builtin/Atlases/{atlasName}.png"] = () => frames.Value.png;
            plan[$"builtin/Atlases/{atlasName}.json"] = () => Utf8(frames.Value.table);
        }
        // The big and mega win celebrations: titles, gold digits and their particles.
        var celebrate = new Lazy<(byte[] png, string table)>(() => ShelfAtlas(CelebrationArt.Items, CelebrationArt.AtlasWidth));
        plan[$"builtin/Atlases/{CelebrationArt.AtlasName}.png"] = () => celebrate.Value.png;
        plan[$"builtin/Atlases/{CelebrationArt.AtlasName}.json"] = () => Utf8(celebrate.Value.table);
        foreach (var clip in BuiltinClips) plan[$"builtin/Bundles/Music/{clip}.wav"] = () => BuiltinClip(clip);
        // The card game: its deck and buttons, and the felt table it is played on.
        var cards = new Lazy<(byte[] png, string table)>(() => ShelfAtlas(CardArt.Items));
        plan["builtin/Atlases/CardGame.png"] = () => cards.Value.png;
        plan["builtin/Atlases/CardGame.json"] = () => Utf8(cards.Value.table);
        plan["builtin/card_table.png"] = () => UiArt.Picture(1600, 900, CardArt.Table);
        // The bought boosts' badges on the slot screen.
        var boosts = new Lazy<(byte[] png, string table)>(() => ShelfAtlas(BoostArt.Items));
        plan[$"builtin/Atlases/{BoostArt.AtlasName}.png"] = () => boosts.Value.png;
        plan[$"builtin/Atlases/{BoostArt.AtlasName}.json"] = () => Utf8(boosts.Value.table);
        // The boost button and panel, the extra-marks plate and the present box.
        var boostPanel = new Lazy<(byte[] png, string table)>(() => ShelfAtlas(BoostPanelArt.Items));
        plan[$"builtin/Atlases/{BoostPanelArt.AtlasName}.png"] = () => boostPanel.Value.png;
        plan[$"builtin/Atlases/{BoostPanelArt.AtlasName}.json"] = () => Utf8(boostPanel.Value.table);
        plan["builtin/Bundles/Music/boost_slide.wav"] = () => Sounds.Sweep(260, 620, 0.3f, 0.3f, Synth.Wave.Triangle);
        plan["builtin/Bundles/Music/boost_armed.wav"] = () => Sounds.Fanfare(3, 5, 0.07f, 0.5f);
        // The shop: pack cards, coin piles, crystal heaps, boosts and badges.
        var shop = new Lazy<(byte[] png, string table)>(() => ShelfAtlas(ShopArt.Items, ShopArt.AtlasWidth));
        plan[$"builtin/Atlases/{ShopArt.AtlasName}.png"] = () => shop.Value.png;
        plan[$"builtin/Atlases/{ShopArt.AtlasName}.json"] = () => Utf8(shop.Value.table);
        // The advertising stand-in's house adverts, served from storage: a still, a few frames of motion and a banner per machine.
        for (var game = 1; game <= Games; game++)
        {
            var g = game;
            plan["storage/" + AdvertArt.Still(g)] = () => AdvertArt.Poster(g, 0);
            for (var f = 1; f < AdvertArt.Frames; f++)
            {
                var frame = f;
                plan["storage/" + AdvertArt.Frame(g, f)] = () => AdvertArt.Poster(g, frame / (float)AdvertArt.Frames);
            }
            plan["storage/" + AdvertArt.Banner(g)] = () => AdvertArt.BannerStrip(g);
        }
        // The cross-promotion: the other games' posters in storage, the lobby's button built in.
        foreach (var promoted in PromoArt.Games)
        {
            plan["storage/" + promoted.Picture] = () => UiArt.Picture(PromoArt.PosterWidth, PromoArt.PosterHeight, (c, w, h) => PromoArt.Poster(c, w, h, promoted));
            plan["storage/" + AdvertArt.Promoted(promoted)] = () => AdvertArt.PromotedPoster(promoted);
        }
        plan["builtin/promo_button.png"] = () => UiArt.Picture(PromoArt.ButtonSize, PromoArt.ButtonSize, PromoArt.Button);
        plan["builtin/video_button.png"] = () => UiArt.Picture(VideoButtonArt.Size, VideoButtonArt.Size, VideoButtonArt.Button);
        plan["builtin/promo_arrow_left.png"] = () => UiArt.Picture(120, 120, (c, w, h) => PromoArt.Arrow(c, w, h, right: false));
        plan["builtin/promo_arrow_right.png"] = () => UiArt.Picture(120, 120, (c, w, h) => PromoArt.Arrow(c, w, h, right: true));
        return plan;
    }

    /// <summary>Builds every file under <paramref name="root"/> and writes the manifest last.</summary>
    public static Result Build(string root, IProgress<string>? progress = null)
    {
        var plan = Plan();
        var hashes = new ConcurrentDictionary<string, string>();
        Parallel.ForEach(plan, entry =>
        {
            var bytes = entry.Value();
            var path = Path.Combine(root, entry.Key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            hashes[entry.Key] = Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant();
            progress?.Report(entry.Key);
        });
        var files = hashes.OrderBy(e => e.Key, StringComparer.Ordinal).ToDictionary(e => e.Key, e => e.Value);
        var manifest = JsonSerializer.Serialize(new { version = Version, plan = PlanStamp(plan.Keys), files }, Indented);
        // Written whole and renamed into place: a reader sees the old manifest or the new one.
        var path = Path.Combine(root, ManifestName);
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        File.WriteAllText(temp, manifest);
        File.Move(temp, path, overwrite: true);
        return new Result(root, files, true);
    }

    private static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    private static SlotModel LoadMachine(int game)
    {
        // Reading a machine sets the line count of the machine in play; drawing its marks must not.
        var lines = GameData.max_lines_value;
        SlotModel model;
        try { model = new SlotModel(game.ToString(System.Globalization.CultureInfo.InvariantCulture), SlotConfig.ReferenceWidth, new ShippedResources()); }
        finally { GameData.max_lines_value = lines; }
        if (model.marks_info.Count == 0) throw new ArtException($"game {game} has no configuration to draw marks for");
        return model;
    }

    /// <summary>What the plan holds, in short: packs built to another list of files are rebuilt.</summary>
    private static string PlanStamp(IEnumerable<string> names) =>
        Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", names.Order(StringComparer.Ordinal))))).ToLowerInvariant()[..16];

    private static string[] PickCardMarks(SlotModel model)
    {
        var kinds = new[] { EExtraMarkType.seven, EExtraMarkType.wild, EExtraMarkType.mark };
        return kinds.Select(k => model.marks_info.Values.Where(m => m.markType == k).OrderByDescending(m => m.id).First().spriteName).ToArray();
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>A grid of reel cells, four to a row, in mark-id order.</summary>
    private static (byte[], string) MarksAtlas(string[] marks, SKColor wild) =>
        CellAtlas(marks.Length, i => marks[i], (c, i) => MarkArt.Draw(c, marks[i], MarkSize, 0, wild));

    /// <summary>The frames of a special mark's animation, named prefix + 01 … 12.</summary>
    private static (byte[], string) AnimationAtlas(string mark, string prefix, SKColor wild) =>
        CellAtlas(AnimationFrames, i => $"{prefix}{i + 1:00}", (c, i) =>
        {
            var phase = i / (float)AnimationFrames;
            // A pulse: the mark breathes in and back out to its full size while it glows, never past its cell.
            var scale = 1f - 0.06f * (0.5f - 0.5f * MathF.Cos(phase * MathF.Tau));
            c.Translate(MarkSize / 2f, MarkSize / 2f);
            c.Scale(scale);
            c.Translate(-MarkSize / 2f, -MarkSize / 2f);
            MarkArt.Draw(c, mark, MarkSize, phase, wild);
        });

    /// <summary>Pictures of one reel cell each, four to a row; each is painted centred in its cell and cut at its edges.</summary>
    private static (byte[], string) CellAtlas(int count, Func<int, string> name, Action<SKCanvas, int> paint)
    {
        // Packed to the edges of the picture, so its size tells which tables it belongs to.
        var rows = (count + 3) / 4;
        using var s = Surface(Math.Min(count, 4) * CellWidth, rows * CellHeight);
        var sprites = new List<object>();
        for (var i = 0; i < count; i++)
        {
            var (x, y) = (i % 4 * CellWidth, i / 4 * CellHeight);
            s.Canvas.Save();
            s.Canvas.Translate(x, y);
            s.Canvas.ClipRect(new SKRect(0, 0, CellWidth, CellHeight));
            s.Canvas.Translate((CellWidth - MarkSize) / 2f, (CellHeight - MarkSize) / 2f);
            paint(s.Canvas, i);
            s.Canvas.Restore();
            sprites.Add(new { name = name(i), x, y, w = CellWidth, h = CellHeight });
        }
        return (Png(s), JsonSerializer.Serialize(new { sprites }));
    }

    private static (byte[], string) UiAtlas() => ShelfAtlas(UiArt.Items);

    /// <summary>Shelf-packs sprites into an atlas of the given width: tallest first, then by name.</summary>
    private static (byte[], string) ShelfAtlas(IEnumerable<UiArt.Item> items, int width = 1024)
    {
        const int pad = 4;
        var placed = new List<(UiArt.Item item, int x, int y)>();
        int x = pad, y = pad, shelf = 0;
        foreach (var item in items.OrderByDescending(i => i.Height).ThenBy(i => i.Name, StringComparer.Ordinal))
        {
            if (x + item.Width + pad > width) { x = pad; y += shelf + pad; shelf = 0; }
            placed.Add((item, x, y));
            x += item.Width + pad;
            shelf = Math.Max(shelf, item.Height);
        }
        var height = y + shelf + pad;
        using var s = Surface(width, height);
        var sprites = new List<object>();
        foreach (var (item, px, py) in placed)
        {
            s.Canvas.Save();
            s.Canvas.Translate(px, py);
            s.Canvas.ClipRect(new SKRect(0, 0, item.Width, item.Height));
            item.Paint(s.Canvas, item.Width, item.Height);
            s.Canvas.Restore();
            sprites.Add(new { name = item.Name, x = px, y = py, w = item.Width, h = item.Height });
        }
        return (Png(s), JsonSerializer.Serialize(new { sprites }));
    }

    private static byte[] BuiltinClip(string name)
    {
        var praise = Array.IndexOf(PraiseClips, name);
        if (praise >= 0) return Sounds.Jingle(300 + praise, -9 + praise % 5, 3 + praise % 3);
        return name switch
        {
            "1" => Sounds.Music(-14, false, 104, 8, 1),
            "game_music" or "GameMusic" => Sounds.Music(-9, false, 118, 8, 11),
            "Spin Button" => Sounds.Click(1, 520),
            "stop_button" => Sounds.Click(2, 330),
            "window-open" => Sounds.Sweep(300, 900, 0.18f, 0.4f, Synth.Wave.Triangle),
            "window-close" => Sounds.Sweep(900, 300, 0.18f, 0.4f, Synth.Wave.Triangle),
            "cash" => Sounds.Cash(),
            "Bonus Light" => Sounds.Jingle(41, 3, 3),
            "sfx_alchemy_game_over" => Sounds.Fanfare(-2, 6, 0.08f, 0.9f),
            "bonus_rotation" => Sounds.Sweep(180, 720, 2.2f, 0.35f, Synth.Wave.Saw),
            "Scatter Out" => Sounds.Sweep(800, 200, 0.6f, 0.4f, Synth.Wave.Triangle),
            "cut_4_nojny" => Sounds.Click(4, 200, 0.12f),
            "Win" => Sounds.Jingle(7, 3),
            "Big_Win" => Sounds.Fanfare(-9, 8, 0.09f, 1.4f),
            "Mega_Win" => Sounds.Fanfare(-4, 14, 0.07f, 2.2f),
            "Win_Double" => Sounds.Fanfare(-2, 4, 0.08f, 0.6f),
            "Lose_Double" => Sounds.Lose(),
            "Cards win" => Sounds.Jingle(51, 5, 5),
            "Card Flip" => Sounds.Click(6, 700, 0.06f),
            "get_bonus" => Sounds.Cash(),
            "wheel_click" => Sounds.Click(8, 1200, 0.03f),
            "wheel_fortune_spin" => Sounds.FortuneSpin(3f),
            "chest_open" => Sounds.Sweep(140, 460, 0.5f, 0.3f, Synth.Wave.Saw),
            _ when name.StartsWith("Reels Stop ", StringComparison.Ordinal) => Sounds.ReelStop(name[^1] - '0'),
            _ => throw new ArtException($"no sound for \"{name}\""),
        };
    }
}
