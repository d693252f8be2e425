using Slots.Engine;
using Slots.Slot;
using Xunit;

namespace Slots.Tests;

/// <summary>Where the slot screen's parts stand against the reels, on the screen its templates build.</summary>
public sealed class SlotScreenLayoutTests : SlotGameTest
{
    [Fact]
    public void The_free_spin_plate_shows_whole_and_covers_no_row_of_the_reels()
    {
        Player.set_free_spins_count(4, false);
        Host.StepSeconds(UIFreeSpinManager.SlideSeconds + 0.1f);

        var plate = GameObject.FindInScene("free_spin_panel")!.Find("plate")!;
        var size = plate.GetComponent<Sprite>()!.size;
        var (bottom, top) = (plate.worldPosition.Y - size.Y / 2, plate.worldPosition.Y + size.Y / 2);
        var reels = GameObject.FindInScene("slot_panel")!.GetComponent<Panel>()!.worldClip;
        var drawer = GameObject.FindInScene("free_spins")!.GetComponent<Panel>()!.worldClip;

        Assert.Equal(UIFreeSpinManager.Text + 4, plate.GetComponentInChildren<Label>()!.text);
        Assert.True(bottom >= reels.top, $"the plate reaches down to {bottom}, into the top row that starts at {reels.top}");
        Assert.True(bottom >= drawer.bottom && top <= drawer.top, $"the plate ({bottom} to {top}) is cut by its drawer ({drawer.bottom} to {drawer.top})");
    }

    /// <summary>The bottom bar's row, left to right: each control clear of the next, the whole row on the screen.</summary>
    [Fact]
    public void The_bottom_bar_s_controls_stand_in_a_row_without_touching()
    {
        string[] row = ["btn_lobby", "btn_lines_minus", "box_lines", "btn_lines_plus", "btn_bet_minus", "box_bet", "btn_bet_plus",
            "box_bet_total", "box_win", "btn_max_bet", "btn_auto", "btn_speed", "btn_spin"];
        var boxes = row.Select(name =>
        {
            var o = GameObject.FindInScene(name)!;
            var width = o.GetComponent<Sprite>()!.size.X * o.worldScale.X;
            return (name, left: o.worldPosition.X - width / 2, right: o.worldPosition.X + width / 2);
        }).ToList();
        Assert.True(boxes[0].left >= -960 && boxes[^1].right <= 960, $"the row runs from {boxes[0].left} to {boxes[^1].right}");
        // The step buttons tuck their rims under their value boxes; everything else keeps a gap.
        string[] selectors = ["btn_lines_minus", "box_lines", "btn_bet_minus", "box_bet"];
        foreach (var (a, b) in boxes.Zip(boxes.Skip(1)))
            Assert.True(b.left - a.right >= (selectors.Contains(a.name) ? -10 : 6),
                $"{a.name} ends at {a.right}, {b.name} begins at {b.left}");
    }
}

/// <summary>A player whose game 1 pictures were downloaded for an older build of the art, with other cells.</summary>
public sealed class StaleDownloadTests : SlotGameTest
{
    private string Picture => Path.Combine(Slots.App.AssetsDownloader.GamePath(1), "MarksAtlas.webp");

    protected override void BeforeScreen()
    {
        Directory.CreateDirectory(Slots.App.AssetsDownloader.GamePath(1));
        File.WriteAllBytes(Picture, Media.Png(1024, 768));
        Slots.App.World.SetBool(Slots.App.AssetsDownloader.FinishKey + "1", true);
    }

    [Fact]
    public void Pictures_that_do_not_match_the_atlas_tables_are_downloaded_again_and_dress_the_screen()
    {
        var atlas = Controller.marksAtlas!;
        var width = atlas.spriteList.Max(r => r.x + r.width);
        Assert.True(Host.RunUntil(() => atlas.texture?.width == width, 30), $"the marks picture is {atlas.texture?.width} wide, its table {width}");
        Assert.Equal(atlas.spriteList.Max(r => r.y + r.height), atlas.texture!.height);
        Assert.True(ImageInfo.TryGetSize(File.ReadAllBytes(Picture), out var w, out _, out _) && w == width);
        Assert.True(Slots.App.World.GetBool(Slots.App.AssetsDownloader.FinishKey + "1"));
    }
}
