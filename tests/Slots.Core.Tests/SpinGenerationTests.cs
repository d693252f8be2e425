using Slots.Core;
using Xunit;

namespace Slots.Tests;

public sealed class SpinGenerationTests : CoreTest
{
    /// <summary>A reel that records what the model asked of it.</summary>
    private sealed class RecordingReel : IReel
    {
        public List<MarkInfo>? Feed;
        public readonly List<(float time, float delay)> Spins = new();
        public readonly List<float> Stops = new();

        public void InitMarkList(List<MarkInfo> feed) => Feed = feed;
        public void Spin(float rotationTime, float delay) => Spins.Add((rotationTime, delay));
        public void Stop(float delay) => Stops.Add(delay);
        public object? GetSpriteByRow(int row) => $"sprite {row}";
    }

    private sealed class ReelHost : IReelHost
    {
        public IReel?[] barabans { get; set; } = [];
        public readonly List<(BarabanInfo info, List<MarkInfo> marks)> Built = new();

        public IReel CreateBaraban(BarabanInfo info, List<MarkInfo> firstMarks)
        {
            Built.Add((info, firstMarks));
            return new RecordingReel();
        }
    }

    /// <summary>Reels whose strips are the marks 0 … length−1, so a shown mark id is its strip position.</summary>
    private static SlotModel Model(params int[] stripLengths)
    {
        var model = new SlotModel();
        var most = stripLengths.Max();
        for (var m = 0; m < most; m++) model.marks_info[m] = new MarkInfo { id = (byte)m };
        for (var k = 0; k < stripLengths.Length; k++)
        {
            model.barabans_info[(byte)k] = new BarabanInfo
            {
                id = (byte)k,
                marks_on_screen = 3,
                rotate_direction = ERotateDirection.Down,
                marks = Enumerable.Range(0, stripLengths[k]).Select(i => (byte)i).ToArray(),
            };
        }
        return model;
    }

    [Fact]
    public void A_run_reads_the_strip_forward_and_wraps()
    {
        GameRandom.Generator = new ScriptedRandom(8);
        var run = Model(10).barabans_info[0].GetRandomRange(32);
        Assert.Equal(32, run.Length);
        for (var j = 0; j < 32; j++) Assert.Equal((8 + j) % 10, run[j]);
    }

    [Fact]
    public void A_spin_shows_the_last_feed_marks_bottom_up_and_hands_the_feed_to_its_reel()
    {
        GameRandom.Generator = new ScriptedRandom(8, 3);
        var model = Model(10, 40);
        var reels = new[] { new RecordingReel(), new RecordingReel() };
        model.Spin(0.5f, 9, reels, 1f);

        var result = model.GetSpinResult()!;
        Assert.Equal((0.5f, 9), (result.bet, result.lines_count));
        // Start 8 on a strip of 10: the screen shows strip[9], strip[8], strip[7] top to bottom.
        Assert.Equal([9, 8, 7], result.result_table[0].Select(m => (int)m.id));
        Assert.Equal([34, 33, 32], result.result_table[1].Select(m => (int)m.id));
        for (var k = 0; k < 2; k++)
        {
            var feed = reels[k].Feed!;
            Assert.Equal(SlotModel.FeedLength, feed.Count);
            for (var r = 0; r < 3; r++) Assert.Same(feed[31 - r], result.result_table[k][r]);
        }
        Assert.Equal([(1f, 0f)], reels[0].Spins);
        Assert.Equal([(1.2f, 0f)], reels[1].Spins);
    }

    [Fact]
    public void A_strip_of_one_mark_fills_every_row_and_feed_element()
    {
        var model = Model(1);
        var reel = new RecordingReel();
        model.Spin(1f, 1, [reel], 1f);
        Assert.All(reel.Feed!, m => Assert.Equal(0, m.id));
        Assert.All(model.GetSpinResult()!.result_table[0], m => Assert.Equal(0, m.id));
    }

    [Fact]
    public void Each_spin_replaces_the_result()
    {
        var model = Model(10);
        model.Spin(1f, 1, [], 1f);
        var first = model.GetSpinResult();
        model.Spin(1f, 1, [], 1f);
        Assert.NotSame(first, model.GetSpinResult());
    }

    [Fact]
    public void Stopping_early_staggers_the_reels_and_keeps_the_result()
    {
        var model = Model(10, 10, 10);
        var reels = new[] { new RecordingReel(), new RecordingReel(), new RecordingReel() };
        model.Spin(1f, 1, reels, 1f);
        var shown = model.GetSpinResult()!.result_table.ToDictionary(e => e.Key, e => e.Value.ToArray());
        model.Stop(reels);
        Assert.Equal([0f, 0.15f, 0.3f], reels.Select(r => Assert.Single(r.Stops)));
        Assert.All(shown, e => Assert.Equal(e.Value, model.GetSpinResult()!.result_table[e.Key]));
    }

    [Fact]
    public void The_screen_starts_with_one_mark_more_than_the_rows_on_each_reel_by_id()
    {
        var model = Model(10, 12);
        var host = new ReelHost();
        model.GenerateBarabans(host);
        Assert.Equal(2, host.barabans.Length);
        Assert.All(host.Built, b => Assert.Equal(4, b.marks.Count));
        Assert.All(host.barabans, Assert.NotNull);
    }

    /// <summary>
    /// The draws in the order a spin makes them: each extra mark's draw from [0, 1), which can only
    /// be 0, and its reel; then each reel's strip start, followed on an extra mark's reel by its
    /// row among the rows still free. Both strips are the marks 0 … 9, so a start s shows
    /// s + 1, s, s − 1 from the top. Marks 99 and 98 are the extras.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 0, 8, 1, 3 }, "9,99,7|4,3,2")]
    [InlineData(1, new[] { 0, 1, 8, 3, 2 }, "9,8,7|4,3,99")]
    [InlineData(2, new[] { 0, 1, 0, 1, 8, 3, 2, 0 }, "9,8,7|98,3,99")]     // the second takes a row the first left
    [InlineData(2, new[] { 0, 0, 0, 0, 8, 1, 1, 3 }, "9,99,98|4,3,2")]     // row 1 of the free rows 0 and 2 is row 2
    public void Each_held_extra_mark_lands_on_a_free_result_row_of_its_drawn_reel(int extras, int[] draws, string shown)
    {
        var model = Model(10, 10);
        foreach (var id in new[] { 99, 98 }.Take(extras))
        {
            var extra = new MarkInfo { id = (byte)id, markType = EExtraMarkType.wild };
            model.marks_info[id] = extra;
            model.ex_marks_info[id] = extra;
        }
        var reels = new[] { new RecordingReel(), new RecordingReel() };

        GameRandom.Generator = new ScriptedRandom(draws);
        model.Spin(1f, 1, reels, 1f);

        var spin = model.GetSpinResult()!;
        var result = spin.result_table;
        Assert.Equal(shown, string.Join("|", result.OrderBy(e => e.Key).Select(e => string.Join(",", e.Value.Select(m => m.id)))));
        // The reel is handed the feed with the extra mark in it, so it settles on what was stored.
        for (var k = 0; k < 2; k++)
            for (var r = 0; r < 3; r++) Assert.Same(reels[k].Feed![31 - r], result[k][r]);
        // The result says where each extra mark went and what it covered.
        Assert.Equal(extras, spin.extra_marks.Count);
        foreach (var placed in spin.extra_marks)
        {
            Assert.Same(placed.mark, result[placed.reel][placed.row]);
            Assert.NotEqual(placed.mark.id, placed.replaced.id);
        }
    }

    /// <summary>The machine's own rules: a held kind puts its mark on the screen in every spin, and a kind no longer held puts none.</summary>
    [Fact]
    public void A_held_extra_mark_is_on_the_screen_in_every_spin_until_its_count_runs_out()
    {
        var model = new SlotModel("1");
        model.AddExtraMarkRules();
        Assert.Equal([EExtraMarkType.bonus, EExtraMarkType.wild, EExtraMarkType.scatter], model.replace_info.Keys.Order());
        Assert.All(model.replace_info, r => Assert.Equal(r.Key, model.marks_info[r.Value.id].markType));
        var strips = model.barabans_info.Values.Select(b => b.marks.ToArray()).ToList();
        GameRandom.Generator = new Random(7);
        int Placed(EExtraMarkType kind)
        {
            model.Spin(1f, 1, [], 1f);
            return model.GetSpinResult()!.extra_marks.Count(p => p.mark.markType == kind);
        }

        model.checkExtra(EExtraMarkType.wild, 2);
        model.checkExtra(EExtraMarkType.scatter, 1);
        for (var i = 0; i < 200; i++) Assert.Equal((1, 1, 0), (Placed(EExtraMarkType.wild), Placed(EExtraMarkType.scatter), Placed(EExtraMarkType.bonus)));
        model.checkExtra(EExtraMarkType.wild, 0);
        for (var i = 0; i < 200; i++) Assert.Equal(0, Placed(EExtraMarkType.wild));
        // The rules name no strip positions: the strips stay as designed.
        Assert.Equal(strips, model.barabans_info.Values.Select(b => b.marks.ToArray()));
    }

    [Fact]
    public void A_replacement_rule_rewrites_its_positions_while_extras_are_held()
    {
        var model = Model(10);
        model.AddReplaceRule(EExtraMarkType.scatter, 7, [(0, [1, 2])]);
        model.checkExtra(EExtraMarkType.scatter, 2);
        Assert.Equal([0, 7, 7, 3], model.barabans_info[0].marks[..4]);
        model.checkExtra(EExtraMarkType.scatter, 0);
        Assert.Equal([0, 1, 2, 3], model.barabans_info[0].marks[..4]);
        model.checkExtra(EExtraMarkType.bonus, 5);
        Assert.Equal([0, 1, 2, 3], model.barabans_info[0].marks[..4]);
    }
}
