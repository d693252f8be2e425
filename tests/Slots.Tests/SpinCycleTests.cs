/*
 * Plays five unforced spins with the seeded generator and checks reels, coins and event order
 * after each or at the end.
 */
using Slots.App;
using Slots.Core;
using Slots.Platform;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>Whole spins on the slot screen against the real cloud.</summary>
public sealed class SpinCycleTests : SlotGameTest
{
    [Fact]
    public void Settled_reels_show_the_drawn_result_and_the_stake_is_taken_once()
    {
        var coins = Player.get_monets();
        var stake = Player.get_last_bet() * Player.get_last_bet_lines();
        for (var i = 0; i < 5; i++)
        {
            var before = Player.get_monets();
            Assert.True(PlaySpin());
            Assert.Equal(Drawn(), Shown());
            var won = Controller.m_slot!.spinResult!.won_lines.Sum(l => l.score);
            // The stake is bet times lines and is taken once; the scores of all won lines are
            // added, so a second charge would break the balance.
            Assert.Equal(before - stake + won, Player.get_monets(), 3);
        }
        Assert.Equal(["spin", "can stop", "stop"], Events.Take(3));
        Assert.NotEqual(coins, Player.get_monets());
    }
}
