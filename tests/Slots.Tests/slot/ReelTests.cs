using System.Numerics;
using Slots.Core;
using Slots.Engine;
using Slots.Slot;
using Xunit;

namespace Slots.Tests;

/// <summary>One reel on its own: its speed setting and what it refuses.</summary>
public sealed class ReelTests : GameTest
{
    [Theory]
    [InlineData(1f, 2500f, -1f)]
    [InlineData(0f, 1500f, 1f)]
    public void The_speed_setting_gives_the_scroll_speed_and_time_correction_and_outlives_the_screen(float setting, float speed, float correction)
    {
        UIBaraban.SetSpeed(setting);
        Assert.Equal((speed, correction), (UIBaraban.speed_rotation, UIBaraban.time_change));
        UIBaraban.SetSpeed(1f - setting);
        Prefs.SetFloat(UIBaraban.SpeedKey, setting);
        new GameObject("reel").AddComponent<UIBaraban>();
        Assert.Equal(speed, UIBaraban.speed_rotation);
    }

    [Fact]
    public void A_reel_without_a_direction_is_refused_and_a_downward_reel_keeps_one_picture_below()
    {
        var mark = new MarkInfo { id = 1, spriteName = "cherry" };
        var refused = new GameObject("r0").AddComponent(new UIBaraban { rotateDirection = ERotateDirection.None }) as UIBaraban;
        refused!.Generate([mark, mark, mark, mark]);
        Assert.Contains("Incorrect Rotate Direction", ErrorLines);
        Assert.Empty(refused.spriteList);

        var reel = new GameObject("r1").AddComponent(new UIBaraban { rotateDirection = ERotateDirection.Down, visible_size = new Vector2(170, 540) }) as UIBaraban;
        reel!.Generate([mark, mark, mark, mark]);
        Assert.Equal(4, reel.spriteList.Count);
        Assert.Equal([180f, 0f, -180f, -360f], reel.spriteList.Select(p => p.gameObject.localPosition.Y));
        Assert.Equal(3, reel.GetSpritesResult().Count);
        Assert.Equal(new Vector3(0, 180, 0), reel.GetSpritePosition(0));
    }

    // ---- one reel spinning on its own, with a feed of marks that are all different ----

    private static readonly MarkInfo[] Marks = Enumerable.Range(0, 20).Select(i => new MarkInfo { id = (byte)i, spriteName = "m" + i }).ToArray();

    /// <summary>Twelve spinning marks (0 … 11), then the result 12, 13, 14 (14 ends in the top row).</summary>
    private static UIBaraban SpinningReel(float seconds)
    {
        var reel = (UIBaraban)new GameObject("reel").AddComponent(new UIBaraban { rotateDirection = ERotateDirection.Down, visible_size = new Vector2(170, 540) });
        reel.Generate(Marks[16..20]);
        reel.InitMarkList(Marks[..15].ToList());
        reel.Spin(seconds, 0f);
        return reel;
    }

    /// <summary>Where the pictures stand, top first, to a hundredth of a unit.</summary>
    private static float[] Heights(IEnumerable<UIBarabanSprite> pictures) => pictures.Select(p => MathF.Round(p.gameObject.localPosition.Y, 2)).ToArray();

    private static int[] Ids(IEnumerable<UIBarabanSprite> pictures) => pictures.Select(p => (int)p.markInfo!.id).ToArray();

    /// <summary>Steps frames of <paramref name="frame"/> until the reel has settled; the number of settle announcements.</summary>
    private int PlayUntilSettled(UIBaraban reel, Func<UIBaraban, float> frame, Action? eachFrame = null)
    {
        var settled = 0;
        UIBaraban.OnBarababanStop += r => { if (r == reel) settled++; };
        for (var i = 0; i < 20_000 && settled == 0; i++)
        {
            Host.Clock = () => frame(reel);
            Host.Step();
            eachFrame?.Invoke();
        }
        Host.Step(10);
        return settled;
    }

    [Fact]
    public void Stopping_lets_five_more_feed_marks_pass_then_the_result_overshoots_by_30_and_springs_back_onto_the_rows()
    {
        var reel = SpinningReel(1.5f);
        var entered = new List<(int id, bool stopping)>();
        var top = reel.spriteList[0];
        var lowest = float.MaxValue;
        PlayUntilSettled(reel, _ => 1 / 240f, () =>
        {
            if (reel.spriteList[0] != top)
            {
                top = reel.spriteList[0];
                entered.Add((top.markInfo!.id, reel.rotationMode == UIBaraban.ERotationMode.stop_rotation));
            }
            if (entered.Count > 0 && entered[^1].id == 14) lowest = Math.Min(lowest, top.gameObject.localPosition.Y);
        });

        // While spinning the feed cycles in order; stopping continues the cycle for five marks, then the result.
        var spinning = entered.TakeWhile(e => !e.stopping).Select(e => e.id).ToArray();
        Assert.Equal(Enumerable.Range(0, spinning.Length).Select(i => i % 12), spinning);
        var last = spinning[^1];
        Assert.Equal(Enumerable.Range(1, 5).Select(i => (last + i) % 12).Concat([12, 13, 14]), entered.Skip(spinning.Length).Select(e => e.id));

        // The top row dips 30 units below its place and comes back exactly onto it.
        Assert.Equal(180f - 30f, lowest, 2);
        Assert.Equal([14, 13, 12, (last + 5) % 12], Ids(reel.spriteList));
        Assert.Equal([180f, 0f, -180f], Heights(reel.GetSpritesResult()));
    }

    /// <summary>
    /// Frame patterns for a reel whose stop comes near the end of its 20 s scroll, given as the
    /// next frame's length for the reel's state.
    /// </summary>
    public static readonly Dictionary<string, Func<UIBaraban, float>> FramePatterns = new()
    {
        ["tiny frames"] = _ => 1 / 500f,
        ["60 fps"] = _ => 1 / 60f,
        ["0.2 s frames, the longest that count down"] = _ => 0.2f,
        ["long frames with a counting frame between"] = _ => Time.frameCount % 2 == 0 ? 1 / 3f : 0.2f,
        ["long frames once stopping"] = r => r.rotationMode == UIBaraban.ERotationMode.stop_rotation ? 1 / 3f : 1 / 60f,
        ["a frame that lands exactly on the scroll's end as the final travel starts"] = r => FrameToScrollEnd(r, 0f),
        ["a frame past the scroll's end as the final travel starts"] = r => FrameToScrollEnd(r, 0.05f),
    };

    public static TheoryData<string> FramePatternNames => new(FramePatterns.Keys);

    /// <summary>1/60 s until the next picture to re-enter will start the final travel; then one frame to the scroll's end, and beyond.</summary>
    private static float FrameToScrollEnd(UIBaraban reel, float beyond)
    {
        if (reel.rotationMode != UIBaraban.ERotationMode.stop_rotation || reel.marksList.Count != reel.sprite_count + 1 || reel.tween is not { callWhenFinished: "" } scroll)
            return 1 / 60f;
        var left = (scroll.to - scroll.Value) / UIBaraban.speed_rotation;
        // The scroll must still be short of the over-long mark and the frame must move the column past the next wrap.
        Assert.InRange(left, UIBaraban.ScrollSeconds - UIBaraban.WatchdogSeconds + 0.01f, Time.maximumDeltaTime - beyond);
        return left + beyond;
    }

    [Theory]
    [MemberData(nameof(FramePatternNames))]
    public void In_every_frame_pattern_the_reel_settles_once_exactly_on_its_result(string pattern)
    {
        // Fast: 20.55 − 1 s, so the stop comes just before the scroll's 20 s run out.
        var reel = SpinningReel(20.55f);
        Assert.Equal(1, PlayUntilSettled(reel, FramePatterns[pattern]));
        Assert.Equal([14, 13, 12], Ids(reel.GetSpritesResult()));
        Assert.Equal([180f, 0f, -180f], Heights(reel.GetSpritesResult()));
        Assert.Null(reel.tween);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_early_stop_is_refused_once_the_reel_was_given_extra_time(bool extra)
    {
        var reel = SpinningReel(3f);
        Host.Step(6);
        if (extra) Assert.True(reel.PrologRotation(1.5f));
        Assert.Equal(!extra, reel.canStop);
        var left = reel.time_rotation;
        reel.Stop(0f);
        Host.Step();
        if (extra)
        {
            Assert.Equal(UIBaraban.ERotationMode.start_rotation, reel.rotationMode);
            Assert.Equal(left - 1 / 60f, reel.time_rotation, 4);
        }
        else Assert.Equal(UIBaraban.ERotationMode.stop_rotation, reel.rotationMode);
    }

    [Theory]
    [InlineData("spinning")]
    [InlineData("the scroll just ran out in a long frame")]
    [InlineData("the scroll just ran out in a long frame while stopping")]
    public void A_pause_halts_the_reel_and_coming_back_resumes_it(string when)
    {
        var reel = SpinningReel(when == "spinning" ? 3f : 25f);
        Host.Step(6);
        if (when != "spinning")
        {
            // A long frame runs the scroll to its end; the reel renews it on its next frame, paused or not.
            while ((reel.tween!.Value - reel.tween.from) / UIBaraban.speed_rotation < UIBaraban.WatchdogSeconds - 0.03f) Host.Step();
            if (when.EndsWith("while stopping")) reel.Stop(0f);
            Host.Clock = () => 0.15f;
            Host.Step();
            Host.Clock = null;
            Assert.False(reel.tween!.enabled);
            Assert.Equal(when.EndsWith("while stopping"), reel.rotationMode == UIBaraban.ERotationMode.stop_rotation);
        }
        Host.Pause();
        Assert.True(reel.isPaused);
        var halted = Heights(reel.spriteList);
        Host.Step(30);
        Assert.False(reel.tween!.enabled);
        Assert.Equal(halted, Heights(reel.spriteList));
        Host.Resume();
        Assert.False(reel.isPaused);
        Host.Step();
        Assert.True(reel.tween!.enabled);
        Assert.NotEqual(halted, Heights(reel.spriteList));
        Assert.Equal(1, PlayUntilSettled(reel, _ => 1 / 60f));
        Assert.Equal([14, 13, 12], Ids(reel.GetSpritesResult()));
        Assert.Empty(ErrorLines);
    }
}
