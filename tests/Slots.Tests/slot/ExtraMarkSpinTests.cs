using Slots.Core;
using Slots.Engine;
using Slots.Slot;
using Xunit;

namespace Slots.Tests;

/// <summary>Extra marks won on the wheel of fortune, on the reels of game 1.</summary>
public sealed class ExtraMarkSpinTests : SlotGameTest
{
    private SpinResult Spin => Controller.m_slot!.spinResult!;

    /// <summary>Plays a spin to its end and returns, for each extra mark placed, whether a glow showed behind its cell while the reels settled.</summary>
    private List<(EExtraMarkType kind, bool glowed)> PlayAndWatch()
    {
        var stops = Events.Count(e => e == "stop");
        Controller.Spin();
        var glowed = new HashSet<(int reel, int row)>();
        Assert.True(Host.RunUntil(() =>
        {
            foreach (var p in Spin.extra_marks)
            {
                var picture = Controller.reels[p.reel]!.GetSpriteById(p.row)!.gameObject;
                if (picture.parent!.children.Any(c => c.name == ExtraMarkGlow.GlowName && !c.isDestroyed && c.localPosition == picture.localPosition))
                    glowed.Add((p.reel, p.row));
            }
            return Events.Count(e => e == "stop") > stops;
        }, 30), "the spin did not settle");
        return Spin.extra_marks.Select(p => (p.mark.markType, glowed.Contains((p.reel, p.row)))).OrderBy(p => p.markType).ToList();
    }

    [Fact]
    public void Each_held_extra_mark_lands_in_every_spin_glows_and_is_used_up_at_the_settle()
    {
        Player.update_extra_wild_count(1);
        Player.update_extra_scatter_count(2);

        var first = PlayAndWatch();
        Assert.Equal([(EExtraMarkType.wild, true), (EExtraMarkType.scatter, true)], first);
        // The screen shows what the spin drew, extra marks included.
        foreach (var p in Spin.extra_marks) Assert.Equal(p.mark.id, Controller.reels[p.reel]!.GetSpritesResult()[p.row].markInfo!.id);
        Assert.Equal((0, 1, 0), (Player.get_extra_wild_count(), Player.get_extra_scatter_count(), Player.get_extra_bonus_count()));
        // The glow is short: gone well before the next spin would start.
        Assert.True(Host.RunUntil(() => GameObject.FindInScene(ExtraMarkGlow.GlowName) is null, 3), "the glow stayed");
        CloseWindows();

        Assert.Equal([(EExtraMarkType.scatter, true)], PlayAndWatch());
        Assert.Equal(0, Player.get_extra_scatter_count());
        CloseWindows();

        Assert.Empty(PlayAndWatch());
    }
}
