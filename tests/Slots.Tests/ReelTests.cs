/*
 * Tests UIBaraban without a slot screen or a cloud: first the static speed values and their stored
 * setting, then the pictures that Generate lays out for a given direction and visible size.
 */
using System.Numerics;
using Slots.Core;
using Slots.Platform;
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
        // Moves the static speed to the opposite value, for example 1500 when the case expects
        // 2500. Only a new reel that reads the stored setting can then bring the expected speed
        // back.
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
        // A visible height of 540 over three rows gives 180 per row. The fourth picture, at -360,
        // lies below the window, so GetSpritesResult returns three.
        Assert.Equal([180f, 0f, -180f, -360f], reel.spriteList.Select(p => p.gameObject.localPosition.Y));
        Assert.Equal(3, reel.GetSpritesResult().Count);
        Assert.Equal(new Vector3(0, 180, 0), reel.GetSpritePosition(0));
    }
}
