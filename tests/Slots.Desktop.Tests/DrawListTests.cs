using Raylib_cs;
using Xunit;
using Slots.Desktop;
using Slots.Engine;
using Area = Slots.Desktop.DrawList.Area;

namespace Slots.Desktop.Tests;

/// <summary>Which parts of the window a frame redraws, from the draw calls of the frame before and this one.</summary>
public sealed class DrawListTests
{
    private static readonly Area Window = new(0, 0, 1280, 720);
    private static readonly (int, int, int, int) WholeClip = (0, 0, 1280, 720);

    public sealed record Quad(string name, float x, float y, float w = 40, float h = 40, byte alpha = 255, float rotation = 0, uint texture = 1);

    private static readonly Dictionary<string, GameObject> Objects = new();

    private static GameObject Object(string name)
    {
        if (!Objects.TryGetValue(name, out var o)) Objects[name] = o = new GameObject(name);
        return o;
    }

    private static List<Area> Frame(DrawList list, params Quad[] quads)
    {
        list.Begin();
        foreach (var q in quads)
        {
            list.BeginOwner(Object(q.name));
            list.Add(new DrawCommand
            {
                kind = DrawCommand.Kind.Quad, scissor = WholeClip, texture = new Texture2D { Id = q.texture, Width = 64, Height = 64 },
                source = new Rectangle(0, 0, 64, 64), dest = new Rectangle(q.x, q.y, q.w, q.h), rotation = q.rotation, tint = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, q.alpha),
            });
            list.EndOwner();
        }
        return list.Changed(Window);
    }

    private static bool Covers(List<Area> areas, float x, float y) => areas.Any(a => a.l <= x && x < a.r && a.t <= y && y < a.b);

    public static TheoryData<string, Quad[], Quad[], (float x, float y)[], (float x, float y)[]> Cases => new()
    {
        { "a still frame redraws nothing", [new("a", 100, 100), new("b", 600, 300)], [new("a", 100, 100), new("b", 600, 300)], [], [(120, 120), (620, 320)] },
        { "a moved quad redraws where it was and where it is", [new("a", 100, 100), new("b", 600, 300)], [new("a", 200, 100), new("b", 600, 300)], [(120, 120), (220, 120)], [(620, 320)] },
        { "a fading quad redraws its place", [new("a", 100, 100), new("b", 600, 300)], [new("a", 100, 100, alpha: 128), new("b", 600, 300)], [(120, 120)], [(620, 320)] },
        { "a quad that goes redraws where it was", [new("a", 100, 100), new("b", 600, 300)], [new("b", 600, 300)], [(120, 120)], [(620, 320)] },
        { "a quad that comes redraws where it is", [new("b", 600, 300)], [new("a", 100, 100), new("b", 600, 300)], [(120, 120)], [(620, 320)] },
        { "two far changes stay two areas", [new("a", 10, 10), new("b", 1200, 650), new("c", 600, 300)], [new("a", 12, 10), new("b", 1202, 650), new("c", 600, 300)], [(30, 30), (1220, 670)], [(620, 320), (640, 360)] },
        { "two quads that swap order redraw the window", [new("a", 100, 100), new("b", 600, 300)], [new("b", 600, 300), new("a", 100, 100)], [(0, 0), (1279, 719), (640, 360)], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_frame_redraws_what_changed(string why, Quad[] before, Quad[] now, (float x, float y)[] redrawn, (float x, float y)[] kept)
    {
        var list = new DrawList();
        Assert.Equal([Window], Frame(list, before));   // the first frame draws everything
        var areas = Frame(list, now);
        foreach (var (x, y) in redrawn) Assert.True(Covers(areas, x, y), $"{why}: ({x}, {y}) not redrawn");
        foreach (var (x, y) in kept) Assert.False(Covers(areas, x, y), $"{why}: ({x}, {y}) redrawn");
    }

    [Fact]
    public void Many_small_changes_fold_into_few_areas_that_cover_them_all()
    {
        var list = new DrawList();
        var before = Enumerable.Range(0, 20).Select(i => new Quad($"m{i}", 60 * i, 30 * i, 10, 10)).ToArray();
        var now = before.Select(q => q with { y = q.y + 5 }).ToArray();
        Frame(list, before);
        var areas = Frame(list, now);
        Assert.InRange(areas.Count, 1, 6);
        foreach (var q in now) Assert.True(Covers(areas, q.x + 5, q.y + 5), $"{q.name} not redrawn");
        for (var i = 0; i < areas.Count; i++)
            for (var j = i + 1; j < areas.Count; j++) Assert.False(areas[i].Overlaps(areas[j]), "two areas overlap, so some pixels are drawn twice");
    }

    [Fact]
    public void After_an_invalidate_the_next_frame_redraws_the_window()
    {
        var list = new DrawList();
        Frame(list, new Quad("a", 100, 100));
        Assert.Empty(Frame(list, new Quad("a", 100, 100)));
        list.Invalidate();
        Assert.Equal([Window], Frame(list, new Quad("a", 100, 100)));
    }

    // Ten objects under a shade that covers the window, as the slot screen under a window; with the shade, they are the bottom layer.
    private static readonly Quad[] Under = Enumerable.Range(0, 10).Select(i => new Quad($"u{i}", 100 * i, 500)).ToArray();
    private static readonly Quad Shade = new Quad("shade", 0, 0, 1280, 720, alpha: 180);
    private static Quad[] Layered(Quad[] under, params Quad[] above) => [.. under, Shade, .. above];
    private static Quad[] Moved(Quad[] quads, string name, float dx) => quads.Select(q => q.name == name ? q with { x = q.x + dx } : q).ToArray();

    public static TheoryData<string, Quad[], Quad[], int, bool, (float x, float y)[], (float x, float y)[]> LayerCases => new()
    {
        { "a change above the shade leaves the bottom layer as it was", Layered(Under, new Quad("top", 600, 100)), Layered(Under, new Quad("top", 700, 100)), 11, false, [], [(620, 120), (20, 520)] },
        { "a change under the shade redraws its part of the bottom layer", Layered(Under, new Quad("top", 600, 100)), Layered(Moved(Under, "u3", 20), new Quad("top", 600, 100)), 11, false, [(320, 520), (355, 520)], [(20, 520), (920, 520), (620, 120)] },
        { "an object under the shade that goes redraws its place there", Layered(Under, new Quad("top", 600, 100)), Layered(Under.Where(q => q.name != "u5").ToArray(), new Quad("top", 600, 100)), 10, false, [(520, 520)], [(20, 520), (620, 120)] },
        { "a shade that comes makes the whole bottom layer new", [.. Under, new Quad("top", 600, 100)], Layered(Under, new Quad("top", 600, 100)), 11, true, [], [] },
        { "the last shade is the one that counts", Layered(Under, new Quad("top", 600, 100), Shade with { name = "shade2" }, new Quad("top2", 50, 50)), Layered(Under, new Quad("top", 600, 100), Shade with { name = "shade2" }, new Quad("top2", 60, 50)), 13, false, [], [(60, 70)] },
        { "a turned quad over the window is no backdrop", Layered(Under, new Quad("rays", 640, 360, 1500, 1500, rotation: 10)), Layered(Under, new Quad("rays", 640, 360, 1500, 1500, rotation: 20)), 11, false, [], [(20, 520)] },
        { "a shade that fades redraws the bottom layer where it covers", Layered(Under, new Quad("top", 600, 100)), [.. Under, Shade with { alpha = 200 }, new Quad("top", 600, 100)], 11, false, [(5, 5), (1275, 715)], [] },
        { "too little under a shade is not worth a layer", Layered(Under[..3], new Quad("top", 600, 100)), Layered(Moved(Under[..3], "u1", 20), new Quad("top", 600, 100)), 0, false, [], [] },
        { "without a shade there is no bottom layer", [.. Under, new Quad("top", 600, 100)], [.. Moved(Under, "u1", 20), new Quad("top", 600, 100)], 0, false, [], [] },
    };

    [Theory]
    [MemberData(nameof(LayerCases))]
    public void The_calls_under_the_last_shade_are_a_layer_that_redraws_what_changed_in_it(string why, Quad[] before, Quad[] now, int topFrom,
        bool bottomAll, (float x, float y)[] redrawn, (float x, float y)[] kept)
    {
        var list = new DrawList();
        Frame(list, before);
        var areas = Frame(list, now);
        Assert.True(topFrom == list.TopFrom, $"{why}: the top layer starts at call {list.TopFrom}, not {topFrom}");
        Assert.True(bottomAll == list.BottomAll, $"{why}: the whole bottom layer {(bottomAll ? "is not" : "is")} drawn again");
        foreach (var (x, y) in redrawn)
        {
            Assert.True(Covers(list.BottomChanged, x, y), $"{why}: ({x}, {y}) not redrawn in the bottom layer");
            Assert.True(Covers(areas, x, y), $"{why}: ({x}, {y}) not redrawn on the window");
        }
        foreach (var (x, y) in kept) Assert.False(Covers(list.BottomChanged, x, y), $"{why}: ({x}, {y}) redrawn in the bottom layer");
        if (list.TopFrom == 0) Assert.Empty(list.BottomChanged);
    }

    [Fact]
    public void The_bottom_layer_is_drawn_whole_after_an_invalidate_and_when_the_draw_order_changes()
    {
        var list = new DrawList();
        var frame = Layered(Under, new Quad("top", 600, 100));
        Frame(list, frame);
        Assert.True(list.BottomAll, "the first frame draws the bottom layer whole");
        Frame(list, frame);
        Assert.False(list.BottomAll);
        Assert.Empty(list.BottomChanged);
        list.Invalidate();
        Frame(list, frame);
        Assert.True(list.BottomAll, "after an invalidate");
        Frame(list, Layered([Under[1], Under[0], .. Under[2..]], new Quad("top", 600, 100)));
        Assert.True(list.BottomAll, "after two objects under the shade swap places");
    }

    // Pictures of 64 × 64 texels: all opaque; one with a clear texel in the middle; one opaque inside a clear frame 8 texels wide.
    private const uint Opaque = 1, Speck = 2, Framed = 3;

    private static OpaqueMap Picture(Func<int, int, bool> clear)
    {
        var rgba = new byte[64 * 64 * 4];
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++) rgba[(y * 64 + x) * 4 + 3] = clear(x, y) ? (byte)0 : (byte)255;
        return new OpaqueMap(rgba, 64, 64);
    }

    private static DrawList WithPictures()
    {
        var list = new DrawList();
        list.SetOpacity(Opaque, Picture((_, _) => false));
        list.SetOpacity(Speck, Picture((x, y) => x == 32 && y == 32));
        list.SetOpacity(Framed, Picture((x, y) => x < 8 || y < 8 || x >= 56 || y >= 56));
        return list;
    }

    private static readonly Area Part = new(125, 100, 140, 140);

    public static TheoryData<string, Quad[], Area, bool> CoverCases => new()
    {
        { "an opaque quad drawn later hides the one under it", [new Quad("a", 100, 100), new Quad("cover", 90, 90, 80, 80)], Window, true },
        { "a quad drawn after the cover shows over it", [new Quad("cover", 90, 90, 80, 80), new Quad("a", 100, 100)], Window, false },
        { "a translucent cover hides nothing", [new Quad("a", 100, 100), new Quad("cover", 90, 90, 80, 80, alpha: 254)], Window, false },
        { "a picture with a clear texel hides nothing", [new Quad("a", 100, 100), new Quad("cover", 90, 90, 80, 80, texture: Speck)], Window, false },
        { "a cover that leaves an edge out hides nothing", [new Quad("a", 100, 100), new Quad("cover", 110, 90, 80, 80)], Window, false },
        { "a turned cover hides nothing", [new Quad("a", 100, 100), new Quad("cover", 90, 90, 80, 80, rotation: 10)], Window, false },
        { "a framed picture hides with its opaque middle", [new Quad("a", 180, 180), new Quad("cover", 0, 0, 400, 400, texture: Framed)], Window, true },
        { "a framed picture's clear frame hides nothing", [new Quad("a", 20, 20), new Quad("cover", 0, 0, 400, 400, texture: Framed)], Window, false },
        { "what shows beside the cover is outside the area drawn", [new Quad("a", 100, 100), new Quad("cover", 120, 90, 80, 80)], Part, true },
        { "a quad partly beside the cover shows in the window", [new Quad("a", 100, 100), new Quad("cover", 120, 90, 80, 80)], Window, false },
    };

    [Theory]
    [MemberData(nameof(CoverCases))]
    public void A_call_painted_over_by_a_later_opaque_picture_is_not_drawn(string why, Quad[] quads, Area area, bool hidden)
    {
        var list = WithPictures();
        Frame(list, quads);
        var a = Array.FindIndex(quads, q => q.name == "a");
        Assert.True(hidden == list.Hidden(a, area), $"{why}: the quad {(hidden ? "shows" : "is hidden")}");
    }

    [Fact]
    public void A_picture_forgotten_hides_nothing_any_more()
    {
        var list = WithPictures();
        list.SetOpacity(Opaque, null);
        Frame(list, new Quad("a", 100, 100), new Quad("cover", 90, 90, 80, 80));
        Assert.False(list.Hidden(0, Window));
    }

    public static TheoryData<string, float, float, float, float, bool> OpaqueCases => new()
    {
        { "the whole of an opaque part", 0, 0, 30, 64, true },
        { "a rectangle round the clear texel", 20, 20, 20, 20, false },
        { "a rectangle whose filtered edge reaches the clear texel", 33.5f, 0, 10, 64, false },
        { "a rectangle well clear of it", 40, 0, 24, 64, true },
        { "a rectangle past the picture's edge", 40, 0, 30, 64, false },
        { "a flipped rectangle well clear of it", 64, 0, -24, 64, true },
    };

    [Theory]
    [MemberData(nameof(OpaqueCases))]
    public void A_source_rectangle_is_opaque_when_every_texel_it_can_sample_is(string why, float x, float y, float w, float h, bool opaque)
    {
        var map = Picture((px, py) => px == 32 && py == 32);
        Assert.True(opaque == map.IsOpaque(new Rectangle(x, y, w, h)), why);
    }
}
