using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Xunit;

namespace Slots.Tests;

/// <summary>The strip of a pay line, and drawing the lines over a machine built in the test.</summary>
public sealed class LineDisplayTests : GameTest
{
    private static UILineRenderer Strip(Vector3[] points, float width = 10, int textureWidth = 128, int textureHeight = 128)
    {
        var o = new GameObject("strip") { localPosition = new Vector3(0, 0, -1) };
        var strip = o.AddComponent<UILineRenderer>();
        strip.mainTexture = new Texture("lines", textureWidth, textureHeight);
        strip.lineWidth = width;
        strip.points = points;
        strip.color = new Color(1f, 0.5f, 0.25f);
        strip.MarkAsChanged();
        return strip;
    }

    /// <summary>Quad <paramref name="q"/> as (x, y) pairs; quad 0 is the widget's own rectangle.</summary>
    private static (float x, float y)[] Quad(MeshWidget mesh, int q) =>
        mesh.vertices.Skip(q * 4).Take(4).Select(v => (MathF.Round(v.X, 3), MathF.Round(v.Y, 3))).ToArray();

    private static (float, float)[] Corners(params float[] xy) =>
        Enumerable.Range(0, xy.Length / 2).Select(i => (xy[2 * i], xy[2 * i + 1])).ToArray();

    /// <summary>A controller of game <paramref name="game"/> over a reel view <paramref name="viewHeight"/> high, laid out as the slot screen does.</summary>
    private UISlotController Machine(string game = "1", float viewHeight = 540)
    {
        var machine = new GameObject("SlotController") { localPosition = new Vector3(0, 30, 0) };
        var view = new GameObject("slot_panel", machine);
        var clip = view.AddComponent<Panel>();
        clip.clipping = Clipping.Clip;
        clip.clipSize = new Vector2(1024, viewHeight);
        var controller = (UISlotController)machine.AddComponent(new UISlotController { slotPanel = view, config = game });
        var lines = machine.AddComponent<UILinesManager>();
        lines.winLines = new Texture("win_lines", 128, 128);
        controller.m_lines_manager = lines;
        Host.Step();
        Assert.NotEmpty(controller.reels);
        return controller;
    }

    private static GameObject? LineObject(UISlotController c, int id) => c.gameObject.Find($"Line_{id:00}");

    private static float Alpha(GameObject o) => o.GetComponent<Widget>()!.alpha;

    // ---- the strip ----

    [Fact]
    public void A_right_angle_joint_meets_at_the_crossings_of_the_edges_and_the_next_quad_starts_there()
    {
        var strip = Strip([new(0, 0, 0), new(100, 0, 0), new(100, 100, 0)]);

        Assert.Equal(3, strip.quadCount);
        Assert.Equal(Corners(0, -5, 0, 5, 95, 5, 105, -5), Quad(strip, 1));
        Assert.Equal(Corners(105, -5, 95, 5, 95, 100, 105, 100), Quad(strip, 2));
        Assert.All(strip.vertices.Skip(4), v => Assert.Equal(-1f, v.Z));
        Assert.All(strip.colors.Skip(4), c => Assert.Equal(new Color(1f, 0.5f, 0.25f), c));
    }

    [Theory]
    [InlineData(3, 128, 128)]
    [InlineData(7, 256, 200)]
    public void The_texture_region_is_spread_once_along_the_line_in_equal_shares(int n, int textureWidth, int textureHeight)
    {
        var points = Enumerable.Range(0, n).Select(i => new Vector3(i * 50, i % 2 * 30, 0)).ToArray();
        var strip = Strip(points, textureWidth: textureWidth, textureHeight: textureHeight);

        var uMax = 100f / textureWidth;
        var vMin = 1f - 100f / textureHeight;
        for (var k = 1; k < n; k++)
        {
            var s0 = (k - 1) * uMax / (n - 1);
            var s1 = k * uMax / (n - 1);
            var uvs = strip.uvs.Skip(k * 4).Take(4).ToArray();
            Assert.Equal([new Vector2(s0, vMin), new Vector2(s0, 1), new Vector2(s1, 1), new Vector2(s1, vMin)], uvs);
        }
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(10f, 5f)]
    [InlineData(250f, 50f)]
    public void The_width_is_held_between_1_and_100(float lineWidth, float half)
    {
        var strip = Strip([new(0, 0, 0), new(300, 0, 0)], lineWidth);

        Assert.Equal(Corners(0, -half, 0, half, 300, half, 300, -half), Quad(strip, 1));
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(true, 0)]
    public void Nothing_is_drawn_without_a_texture_or_a_segment(bool texture, int points)
    {
        var strip = Strip(Enumerable.Range(0, points).Select(i => new Vector3(i * 100, 0, 0)).ToArray());
        if (!texture)
        {
            strip.mainTexture = null;
            strip.MarkAsChanged();
        }

        Assert.Equal(texture && points >= 2, strip.vertices.Count > 0);
    }

    [Theory]
    // Crossing inside both edges, and inside their 100-unit lengthening.
    [InlineData(0, 0, 10, 0, 5, -5, 5, 5, 5, 0)]
    [InlineData(0, 0, 10, 0, 60, 5, 60, 50, 60, 0)]
    // Beyond the lengthening, parallel, collinear: the first edge's lengthened end.
    [InlineData(0, 0, 10, 0, 200, 5, 200, 50, 110, 0)]
    [InlineData(0, 0, 10, 0, 0, 5, 10, 5, 110, 0)]
    [InlineData(0, 0, 10, 0, 10, 0, 20, 0, 110, 0)]
    [InlineData(0, 0, 0, 10, 0, 10, 0, 20, 0, 110)]
    public void Edges_cross_within_100_past_their_ends_or_fall_back_to_100_past_the_first(
        float a1x, float a1y, float a2x, float a2y, float b1x, float b1y, float b2x, float b2y, float x, float y)
    {
        var p = UILineRenderer.GetCrossPoint(new(a1x, a1y, 0), new(a2x, a2y, 0), new(b1x, b1y, 0), new(b2x, b2y, 0), 0);

        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Fact]
    public void A_gradient_setting_redraws_only_when_it_changes()
    {
        var strip = Strip([new(0, 0, 0), new(100, 0, 0)]);
        var drawn = strip.version;
        strip.applyGradient = false;
        strip.gradientTop = Color.white;
        Assert.Equal(drawn, strip.version);

        strip.gradientTop = Color.clear;
        strip.applyGradient = true;
        Assert.Equal(drawn + 2, strip.version);
        Assert.Equal(0f, strip.colors[1].a);   // the top of its own rectangle
    }

    // ---- drawing a line over the reels ----

    [Theory]
    [InlineData(5, "Line_05")]
    [InlineData(12, "Line_12")]
    [InlineData(30, "Line_30")]
    public void A_line_is_drawn_once_under_the_controller_through_its_rows_with_200_lead_each_side(int id, string name)
    {
        var c = Machine();
        var line = c.m_slot!.lines_info[id];
        line.GenerateLine(c);

        var o = Assert.IsType<GameObject>(line.lineObject);
        Assert.Equal(name, o.name);
        Assert.Same(c.gameObject, o.parent);
        Assert.Equal(new Vector3(0, 0, -1), o.localPosition);
        Assert.Equal(id + 10, o.depth);
        var strip = o.GetComponent<UILineRenderer>()!;
        Assert.Same(c.m_lines_manager!.winLines, strip.mainTexture);
        Assert.Equal(line.lineColor.ToColor(), strip.color);
        Assert.Equal(10f, strip.lineWidth);
        // Its own rectangle is there but fully transparent.
        Assert.All(strip.colors.Take(4), v => Assert.Equal(0f, v.a));

        var p = strip.points;
        Assert.Equal(line.pivots.Length + 2, p.Length);
        for (var r = 0; r < line.pivots.Length; r++)
        {
            var centre = o.InverseTransformPoint(c.reels[r]!.GetSpritePosition(line.pivots[r]));
            Assert.Equal(centre.X, p[r + 1].X, 3);
            Assert.Equal(centre.Y + LineDrawing.DyShift(line.dy[r], 540), p[r + 1].Y, 3);
        }
        Assert.Equal(p[1] - new Vector3(200, 0, 0), p[0]);
        Assert.Equal(p[^2] + new Vector3(200, 0, 0), p[^1]);

        // Showing it again keeps the same object.
        line.ShowLine(c, null, null, 30);
        Assert.Same(o, line.lineObject);
        Assert.Single(c.gameObject.children, ch => ch.name == name);
    }

    [Theory]
    [InlineData(630f, new[] { 0, 10, -10 }, new[] { 20f, 30f, -30f })]
    [InlineData(540f, new[] { 0, -8, 3 }, new[] { 5f, -13f, 8f })]
    [InlineData(510f, new[] { 0, -8, 3 }, new[] { 0f, -8f, 3f })]
    public void Offsets_spread_apart_as_the_reel_view_grows_and_a_0_offset_goes_up(float viewHeight, int[] dy, float[] shift)
    {
        var c = Machine(viewHeight: viewHeight);
        var line = new LineInfo { id = 40, pivots = [1, 1, 1], dy = dy, lineColor = new Color32(10, 200, 30, 255) };
        line.GenerateLine(c);

        // The middle row is level with the controller.
        var p = ((GameObject)line.lineObject!).GetComponent<UILineRenderer>()!.points;
        Assert.Equal(shift, p.Skip(1).Take(3).Select(v => MathF.Round(v.Y, 3)));
        Assert.Equal([-360f, -180f, 0f], p.Skip(1).Take(3).Select(v => MathF.Round(v.X, 3)));
        Assert.Equal(shift[0], p[0].Y, 3);
        Assert.Equal(shift[2], p[^1].Y, 3);
    }

    [Fact]
    public void The_straight_middle_line_overlaps_by_100_past_every_joint()
    {
        var c = Machine();
        var line = c.m_slot!.lines_info[1];
        Assert.Equal([1, 1, 1, 1, 1], line.pivots);
        line.GenerateLine(c);
        var strip = ((GameObject)line.lineObject!).GetComponent<UILineRenderer>()!;

        // Middle row at 0, offset -8 pushed out by 5.
        float[] xs = [-560, -360, -180, 0, 180, 360, 560];
        const float y = -13;
        Assert.Equal(7, strip.quadCount);
        for (var k = 1; k < xs.Length; k++)
        {
            var start = k == 1 ? xs[0] : xs[k - 1] + 100;
            var end = k < xs.Length - 1 ? xs[k] + 100 : xs[k];
            Assert.Equal(Corners(start, y - 5, start, y + 5, end, y + 5, end, y - 5), Quad(strip, k));
        }
    }

    [Fact]
    public void The_win_label_pops_over_the_fourth_reel_of_five_and_goes()
    {
        var c = Machine();
        var line = c.m_slot!.lines_info[4];
        var label = line.GenerateLabelWonScore(c, 12.5f)!;

        Assert.Equal("WON_LABEL", label.name);
        Assert.Same(c.gameObject, label.parent);
        var centre = c.gameObject.InverseTransformPoint(c.reels[3]!.GetSpritePosition(line.pivots[3]));
        Assert.Equal(new Vector3(centre.X, centre.Y + LineDrawing.DyShift(line.dy[3], 540), -20), label.localPosition);
        Assert.Equal(43, label.depth);
        var text = label.GetComponent<Label>()!;
        Assert.Equal("12.5", text.text);
        Assert.Equal(68, text.fontSize);
        Assert.Equal(LabelEffect.Outline, text.effect);
        Assert.Equal(Color.black, text.effectColor);
        Assert.Equal(line.lineColor.ToColor(), text.color);

        Assert.Equal(0.01f, label.localScale.X, 4);
        Host.StepSeconds(0.5f);
        Assert.InRange(label.localScale.X, 0.6f, 0.8f);   // eases out: ahead of linear
        Host.StepSeconds(0.52f);
        Assert.Equal(1f, label.localScale.X, 4);
        Assert.False(label.isDestroyed);
        Host.StepSeconds(0.1f);
        Assert.True(label.isDestroyed);
    }

    [Theory]
    [InlineData(40f, "40")]
    [InlineData(12.5f, "12.5")]
    [InlineData(1234.567f, "1234.57")]
    [InlineData(0.1f, "0.1")]
    public void The_win_has_at_most_two_decimals(float score, string text)
    {
        var c = Machine();
        Assert.Equal(text, c.m_slot!.lines_info[1].GenerateLabelWonScore(c, score)!.GetComponent<Label>()!.text);
    }

    [Fact]
    public void The_label_of_a_three_reel_line_stands_on_its_third_reel()
    {
        var c = Machine();
        var line = new LineInfo { id = 41, pivots = [0, 2, 1], dy = [] };
        var label = line.GenerateLabelWonScore(c, 1)!;

        Assert.Equal(c.gameObject.InverseTransformPoint(c.reels[2]!.GetSpritePosition(1)) with { Z = -20 }, label.localPosition);
        Assert.Equal(42, label.depth);
    }

    // ---- the lines in play ----

    [Fact]
    public void Lines_count_10_of_20_shows_1_to_10_and_hides_the_rest()
    {
        var c = Machine("3");
        var lines = c.m_lines_manager!;
        Assert.Equal(20, GameData.max_lines(1));

        lines.ShowCurrentLines(10);
        for (var id = 1; id <= 10; id++) Assert.Equal(1f, Alpha(LineObject(c, id)!));
        for (var id = 11; id <= 20; id++) Assert.Null(LineObject(c, id));

        lines.ShowCurrentLines(20);
        var first = LineObject(c, 1);
        lines.ShowCurrentLines(10);
        for (var id = 1; id <= 10; id++) Assert.Equal(1f, Alpha(LineObject(c, id)!));
        for (var id = 11; id <= 20; id++) Assert.Equal(0f, Alpha(LineObject(c, id)!));
        Assert.Same(first, LineObject(c, 1));
        Assert.Equal(20, c.gameObject.children.Count(o => o.name.StartsWith("Line_")));

        lines.HideAllLines();
        for (var id = 1; id <= 20; id++) Assert.Equal(0f, Alpha(LineObject(c, id)!));
    }

    [Fact]
    public void A_won_line_fades_out_over_1_5_s_easing_in_and_then_tells_its_receiver()
    {
        var c = Machine();
        var line = c.m_slot!.lines_info[2];
        var receiver = new GameObject("receiver");
        var told = receiver.AddComponent<Told>();
        var won = new SpinResult.WonLineInfo(2, 6f, 2);

        // Below its id the line is not drawn, but its win still shows.
        line.ShowLine(c, won, receiver, 1);
        Assert.Null(LineObject(c, 2));
        Assert.Single(c.gameObject.children, ch => ch.name == "WON_LABEL");

        line.ShowLine(c, won, receiver, 30);
        var o = LineObject(c, 2)!;
        Assert.Equal(1f, Alpha(o));
        Host.StepSeconds(0.75f);
        Assert.InRange(Alpha(o), 0.65f, 0.75f);   // 1 - (1 - cos 45°)
        Assert.Equal(0, told.count);
        Host.StepSeconds(0.8f);
        Assert.Equal(0f, Alpha(o));
        Assert.Equal(1, told.count);
    }

    private sealed class Told : Component
    {
        public int count;
        public void OnEndLineAnimation() => count++;
    }
}

/// <summary>The line-number columns.</summary>
public sealed class LineDisplayBoxTests : GameTest
{
    private static Template Marker => new("marker", parent =>
    {
        var o = new GameObject("marker", parent);
        o.AddComponent<Sprite>();
        new GameObject("lbl", o).AddComponent<Label>();
        return o;
    });

    [Theory]
    [InlineData(762.5f, 37.5f)]
    [InlineData(800f, 40f)]
    public void Fifteen_markers_stack_at_the_pitch_of_the_parent_s_height_after_the_box_moves_by_half_the_spare(float parentHeight, float pitch)
    {
        GameData.max_lines_value = 20;
        var parent = new GameObject("column");
        parent.AddComponent(new TextureWidget { height = parentHeight });
        var holder = new GameObject("box", parent) { localPosition = new Vector3(0, 300, 0) };
        var numbers = Enumerable.Range(16, 15).ToArray();
        var colours = numbers.Select(n => new Color(n / 30f, 0, 0)).ToArray();
        var box = (UILineBox)holder.AddComponent(new UILineBox { lineBox = Marker, diraction = new Vector2(0, -1), lineNumbers = numbers, lineColors = colours });
        Assert.False(UILineBox.startSlotController);
        Host.Step();

        Assert.True(UILineBox.startSlotController);
        Assert.Equal(300 - (pitch - 35) / 2, holder.localPosition.Y, 3);
        Assert.Equal(15, box.markers.Count);
        for (var i = 0; i < 15; i++)
        {
            var m = box.markers[i];
            Assert.Same(holder, m.parent);
            Assert.Equal(-pitch * i, m.localPosition.Y, 3);
            Assert.Equal((16 + i).ToString(), m.GetComponentInChildren<Label>()!.text);
            // Lines 21 … 30 are beyond the machine's 20.
            Assert.Equal(16 + i > 20 ? Color.grey : colours[i], m.GetComponent<Sprite>()!.color);
        }

        GameData.max_lines_value = 25;
        box.UpdateUnlockLines();
        Assert.Equal(colours[9], box.markers[9].GetComponent<Sprite>()!.color);
        Assert.Equal(Color.grey, box.markers[10].GetComponent<Sprite>()!.color);

        GameObject.Destroy(holder);
        Assert.False(UILineBox.startSlotController);
    }
}

/// <summary>The lines on the slot screen of game 1 through whole spins.</summary>
public sealed class LineDisplayScreenTests : SlotGameTest
{
    // Columns list mark ids from the top row down: 0 cherry, 1 lemon, 2 orange, 3 bell.
    private static readonly int[][] TopRowWins = [[0, 1, 2], [0, 3, 3], [0, 1, 2], [1, 2, 3], [1, 2, 3]];
    private static readonly int[][] TopAndBottomWin = [[0, 1, 2], [0, 3, 2], [0, 1, 2], [1, 3, 1], [1, 3, 1]];

    private UILinesManager Lines => Controller.m_lines_manager!;
    private GameObject Line(int id) => Controller.gameObject.Find($"Line_{id:00}")!;
    private static float Alpha(GameObject o) => o.GetComponent<Widget>()!.alpha;
    private int Labels => Controller.gameObject.children.Count(o => o.name == "WON_LABEL" && !o.isDestroyed);

    private void WinOnLines(int[][] columns, params int[] ids)
    {
        NextResult(columns);
        Assert.True(PlaySpin());
        Assert.Equal(ids, Controller.m_slot!.spinResult!.won_lines.Select(w => w.line_id));
    }

    [Fact]
    public void The_screen_has_the_line_texture_the_lines_in_play_and_two_columns_of_markers_beside_the_reel_window()
    {
        Assert.Same(Lines, Controller.gameObject.GetComponent<UILinesManager>());
        Assert.Equal(128, Lines.winLines!.width);
        Assert.Equal(30, Player.get_last_bet_lines());
        for (var id = 1; id <= 30; id++) Assert.Equal(1f, Alpha(Line(id)));

        var model = Controller.m_slot!;
        foreach (var (name, x, first) in new[] { ("lines_left", -505f, 1), ("lines_right", 505f, 16) })
        {
            var box = GameObject.FindInScene(name)!.GetComponentInChildren<UILineBox>()!;
            Assert.Equal(15, box.markers.Count);
            Assert.Equal(Enumerable.Range(first, 15), box.lineNumbers);
            for (var i = 0; i < 15; i++)
            {
                var m = box.markers[i];
                Assert.Equal(x, m.worldPosition.X, 3);
                Assert.Equal((first + i).ToString(), m.GetComponentInChildren<Label>()!.text);
                Assert.Equal(model.lines_info[first + i].lineColor.ToColor(), m.GetComponent<Sprite>()!.color);
            }
            // From the top of the 560-high window at (0, 30) to its bottom.
            Assert.Equal(310f, box.markers[0].worldPosition.Y + 17.5f, 2);
            Assert.Equal(-250f, box.markers[14].worldPosition.Y - 17.5f, 2);
        }
    }

    [Fact]
    public void One_won_line_flashes_every_1_5_s_with_its_win_until_the_next_spin()
    {
        WinOnLines(TopRowWins, 2);
        var won = Controller.m_slot!.spinResult!.won_lines[0];
        // Every other line was hidden when the spin started.
        Assert.Equal(0f, Alpha(Line(1)));
        Assert.Equal(1f, Alpha(Line(2)));
        Assert.Equal(1, Plays("Win"));
        Assert.Equal(won.score.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture),
            Controller.gameObject.Find("WON_LABEL")!.GetComponent<Label>()!.text);

        Host.StepSeconds(1.4f);
        Assert.InRange(Alpha(Line(2)), 0f, 0.1f);
        Assert.Equal(0, Labels);
        Host.StepSeconds(0.2f);
        Assert.Equal(2, Plays("Win"));
        Assert.InRange(Alpha(Line(2)), 0.9f, 1f);
        Assert.Equal(1, Labels);
        Host.StepSeconds(4.4f);
        Assert.Equal(5, Plays("Win"));
        Assert.Equal(0f, Alpha(Line(1)));

        // The next spin hides the lines; the fade under way ends and nothing follows.
        NextResult(NoWin);
        Assert.True(PlaySpin());
        Assert.Empty(Lines.won_lines);
        var plays = Plays("Win");
        Host.StepSeconds(4f);
        Assert.Equal(plays, Plays("Win"));
        Assert.Equal(0f, Alpha(Line(2)));
        Assert.Equal(0f, Alpha(Line(5)));
    }

    [Theory]
    [InlineData("bet")]
    [InlineData("lines")]
    public void A_bet_or_lines_change_ends_the_sequence_after_the_fade_under_way(string change)
    {
        WinOnLines(TopRowWins, 2);
        Host.StepSeconds(0.5f);
        if (change == "bet") Player.set_last_bet(Player.get_last_bet() + 1);
        else Player.set_last_bet_lines(10);

        Assert.Empty(Lines.won_lines);
        Host.StepSeconds(4f);
        Assert.Equal(1, Plays("Win"));
        Assert.Equal(0f, Alpha(Line(2)));
        if (change == "lines")
        {
            Assert.Equal(1f, Alpha(Line(10)));
            Assert.Equal(0f, Alpha(Line(11)));
        }
    }

    [Fact]
    public void Two_won_lines_take_turns_and_a_restarted_sequence_is_not_driven_by_the_old_fade()
    {
        WinOnLines(TopAndBottomWin, 2, 3);
        Host.StepSeconds(1.6f);
        Assert.Equal(2, Plays("Win"));
        Assert.InRange(Alpha(Line(3)), 0.9f, 1f);
        Assert.InRange(Alpha(Line(2)), 0f, 0.05f);

        // Line 3's fade is under way when the sequence starts over.
        Host.StepSeconds(0.5f);
        Lines.ShowWonLines();
        Assert.Equal(3, Plays("Win"));
        Host.StepSeconds(4.4f);
        Assert.Equal(3 + 2, Plays("Win"));
        Assert.Equal(0, Lines.current_animationLine % 2);
    }

    [Fact]
    public void Automatic_play_shows_every_won_line_at_once_without_the_sequence()
    {
        Assert.Equal(1f, Alpha(Line(4)));
        UISlotController.SetAutoSpinMode(true);
        NextResult(TopAndBottomWin);
        Assert.True(PlaySpin());
        UISlotController.SetAutoSpinMode(false);

        Assert.Equal(1f, Alpha(Line(2)));
        Assert.Equal(1f, Alpha(Line(3)));
        Assert.Equal(0f, Alpha(Line(4)));
        Assert.Equal(2, Lines.won_lines.Count);
        Assert.Equal(0, Plays("Win"));
        Assert.Equal(0, Labels);

        Host.StepSeconds(0.6f);
        Assert.Empty(Lines.won_lines);
        Host.StepSeconds(2f);
        Assert.Equal(1f, Alpha(Line(2)));
        Assert.Equal(1f, Alpha(Line(3)));
        Assert.Equal(0, Plays("Win"));
    }
}
