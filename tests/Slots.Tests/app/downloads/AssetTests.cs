using System.Text.Json;
using Slots.Core;
using Slots.Engine;
using Slots.Slot;
using Slots.Art;
using Xunit;

namespace Slots.Tests;

/// <summary>The generated art and sound: the same bytes every time, and every name the game asks for.</summary>
public sealed class AssetTests : GameTest
{
    private static readonly Lazy<(string a, string b)> Builds = new(() =>
    {
        var a = Directory.CreateTempSubdirectory("slots-packs-a-").FullName;
        var b = Directory.CreateTempSubdirectory("slots-packs-b-").FullName;
        Parallel.Invoke(() => AssetBuilder.Build(a), () => AssetBuilder.Build(b));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var dir in new[] { a, b })
                try { Directory.Delete(dir, true); } catch (IOException) { }
        };
        return (a, b);
    });

    private static string Root => Builds.Value.a;

    [Fact]
    public void Two_builds_write_the_same_bytes()
    {
        var (a, b) = Builds.Value;
        var first = File.ReadAllText(Path.Combine(a, AssetBuilder.ManifestName));
        Assert.Equal(first, File.ReadAllText(Path.Combine(b, AssetBuilder.ManifestName)));
        foreach (var file in Directory.GetFiles(a, "*", SearchOption.AllDirectories))
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(b, Path.GetRelativePath(a, file))));
        Assert.True(AssetBuilder.IsComplete(a));
    }

    [Fact]
    public void A_pack_with_a_file_missing_is_incomplete()
    {
        var dir = Directory.CreateTempSubdirectory("slots-packs-c-").FullName;
        try
        {
            AssetBuilder.Build(dir);
            File.Delete(Path.Combine(dir, "storage", "2_Win.mp3"));
            Assert.False(AssetBuilder.IsComplete(dir));
            Assert.True(AssetBuilder.EnsureBuilt(dir).Built);
            Assert.True(File.Exists(Path.Combine(dir, "storage", "2_Win.mp3")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(false, true)]   // the files it lists are there: what it lists is the packs' own business
    [InlineData(true, false)]   // built to another list of files: built again
    public void Packs_are_complete_when_built_to_this_list_of_files(bool otherPlan, bool complete)
    {
        var dir = Directory.CreateTempSubdirectory("slots-packs-d-").FullName;
        try
        {
            var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Root, AssetBuilder.ManifestName)))!;
            manifest["files"] = new System.Text.Json.Nodes.JsonObject();
            if (otherPlan) manifest["plan"] = "an older plan";
            File.WriteAllText(Path.Combine(dir, AssetBuilder.ManifestName), manifest.ToJsonString());
            Assert.Equal(complete, AssetBuilder.IsComplete(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Looking_at_the_packs_leaves_the_line_count_of_the_machine_in_play_alone()
    {
        GameData.max_lines_value = 7;
        Assert.True(AssetBuilder.IsComplete(Root));
        Assert.Equal(7, GameData.max_lines_value);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_game_has_its_sixteen_files_by_content(int game)
    {
        foreach (var file in AssetBuilder.GameFiles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Root, "storage", $"{game}_{file}"));
            if (file.EndsWith(".png")) Assert.Equal(ImageFormat.Png, ImageInfo.Detect(bytes));
            else Assert.Equal(AudioFormat.Wav, AudioInfo.Detect(bytes));   // WAV content under the .mp3 name
        }
        var celebration = File.ReadAllBytes(Path.Combine(Root, "storage", $"{game}_WinAnim_UPZOOM_Image.png"));
        Assert.True(ImageInfo.TryGetSize(celebration, out var w, out var h, out _) && w >= 1000 && h >= 1000);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_atlases_hold_every_mark_and_animation_frame_the_machine_names(int game)
    {
        var model = new SlotModel(game.ToString());
        var marks = Names($"storage/{game}_MarksAtlas.json");
        Assert.All(model.marks_info.Values, m => Assert.Contains(m.spriteName, marks));
        foreach (var mark in model.marks_info.Values.Where(m => m.animationInfo is not null))
        {
            var anim = mark.animationInfo!;
            var frames = Names($"storage/{game}_{anim.atlas_name}.json");
            Assert.Contains(anim.sprite, frames);
            Assert.True(frames.Count(f => f.StartsWith(anim.prefix)) >= 8, $"{anim.atlas_name} has too few {anim.prefix} frames");
        }
        Assert.Equal(marks, Names($"builtin/Atlases/game{game}/MarksAtlas.json"));
    }

    /// <summary>
    /// A reel cell is the reel's width by one row of the reel window. Every mark picture and
    /// every animation frame must fit one at its natural size, and show nothing in a margin
    /// along its edges: nothing cut off at the edge, and nothing under the poles between reels.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_mark_picture_and_animation_frame_fits_its_reel_cell(int game)
    {
        var model = new SlotModel(game.ToString());
        var cellWidth = UIBarabanTools.ReelWidth;
        var cellHeight = Slots.App.AppTemplates.ReelsViewHeight / model.barabans_info.Values.Max(b => b.marks_on_screen);
        var spacing = model.barabans_info.Values.Select(b => b.pos.X).Order().Zip(model.barabans_info.Values.Select(b => b.pos.X).Order().Skip(1), (a, b) => b - a).Min();
        using var pole = SkiaSharp.SKBitmap.Decode(Path.Combine(Root, "storage", $"{game}_game_pole.png"));
        // How far a pole, centred between two reels, reaches into each cell; at least the edge pixel.
        var side = (int)MathF.Max(1, MathF.Ceiling((pole.Width - (spacing - cellWidth)) / 2));

        var faults = new List<string>();
        void Check(string atlas, IEnumerable<string> names)
        {
            using var image = SkiaSharp.SKBitmap.Decode(Path.Combine(Root, "storage", $"{game}_{atlas}.png"));
            var rects = Rects($"storage/{game}_{atlas}.json");
            foreach (var name in names)
            {
                var (x, y, w, h) = rects[name];
                if (w > cellWidth || h > cellHeight) { faults.Add($"{atlas}/{name} is {w} × {h}"); continue; }
                // Top and bottom need only their edge row clear: the rows touch, but each picture is cut at its own cell.
                for (var py = 0; py < h; py++)
                    for (var px = 0; px < w; px++)
                    {
                        var inMargin = px < side || px >= w - side || py == 0 || py == h - 1;
                        if (!inMargin || image.GetPixel(x + px, y + py).Alpha <= 8) continue;
                        faults.Add($"{atlas}/{name} shows at ({px}, {py}) of {w} × {h}");
                        py = h;
                        break;
                    }
            }
        }

        Check("MarksAtlas", model.marks_info.Values.Select(m => m.spriteName));
        foreach (var anim in model.marks_info.Values.Select(m => m.animationInfo).OfType<AnimationInfo>())
            Check(anim.atlas_name, Rects($"storage/{game}_{anim.atlas_name}.json").Keys.Where(n => n.StartsWith(anim.prefix) || n == anim.sprite));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_interface_atlas_textures_and_clips_cover_every_name_the_game_uses()
    {
        string[] sprites = ["Ellipse light on", "Ellipse light off", "wheel panel glow", "wheel panel off", "shine", "coin in", "download", "stop download", "speed on", "speed off", "line_marker", "field", "field_focus"];
        var ui = Names("builtin/Atlases/UI.json");
        Assert.All(sprites, s => Assert.Contains(s, ui));
        Assert.Contains(ui, n => n.StartsWith("card_"));
        Assert.Contains(ui, n => n.StartsWith("chest_"));

        string[] textures = ["game_box_1", "game_box_2", "wheel_gold", "wheel_gift", "wheel_crystal", "win_lines", "bg/1_lobby_bg", "bg/2_lobby_bg", "bg/3_lobby_bg"];
        Assert.All(textures, t => Assert.True(File.Exists(Path.Combine(Root, "builtin", t + ".png")), t));

        string[] clips =
        [
            "Spin Button", "Reels Stop 1", "Reels Stop 2", "Reels Stop 3", "Reels Stop 4", "Reels Stop 5", "cash", "stop_button",
            "window-open", "window-close", "Bonus Light", "sfx_alchemy_game_over", "bonus_rotation", "Scatter Out", "cut_4_nojny", "1",
            "bravo", "exceptional", "good job", "High Five", "Look at you", "nice going", "Nothing can stop you", "Number one", "phenomenal",
            "Right On", "Rockstar", "sensational", "Spectacular", "superstar", "that's the way you do it", "unstoppable", "wonderfull",
            "You make it look easy", "you're the best",
        ];
        var music = new FolderResources(Path.Combine(Root, "builtin"));
        foreach (var clip in clips)
        {
            var bytes = music.LoadBytes("Bundles/Music/" + clip, ResourceEndings.Audio);
            Assert.True(bytes is not null, clip);
            Assert.True(AudioInfo.WavLength(bytes) > 0.02f, clip);
        }
        Assert.All(AssetBuilder.LobbyTracks, t => Assert.True(AudioInfo.WavLength(File.ReadAllBytes(Path.Combine(Root, "storage", t))) > 5f, t));
    }

    [Fact]
    public void The_packs_load_through_the_game_s_own_loaders()
    {
        GameResources.Current = new FolderResources(Path.Combine(Root, "builtin"));
        var manager = new GameObject("ResourcesManager").AddComponent<Slots.App.ResourcesManager>();
        manager.StartLoad();
        Assert.NotNull(manager.LoadSound("Reels Stop 3"));
        Atlas? atlas = null;
        Slots.App.ResourcesDownloader.Download("UI", Slots.App.EResourceType.atlas, (o, _) => atlas = o as Atlas);
        Assert.NotNull(atlas);
        Assert.Equal(1024, atlas!.texture!.width);
        Assert.NotNull(atlas.GetSprite("coin in"));
    }

    private static Dictionary<string, (int x, int y, int w, int h)> Rects(string table)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, table)));
        return doc.RootElement.GetProperty("sprites").EnumerateArray().ToDictionary(
            s => s.GetProperty("name").GetString()!,
            s => (s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(), s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32()));
    }

    private static List<string> Names(string table)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, table)));
        return doc.RootElement.GetProperty("sprites").EnumerateArray().Select(s => s.GetProperty("name").GetString()!).ToList();
    }
}
