using Slots.Core;
using Xunit;

namespace Slots.Tests;

public sealed class GameDataTests : CoreTest
{
    [Theory]
    [InlineData(1, 5f, 0.25f)]     // the top wraps to the minimum
    [InlineData(1, 0.25f, 0.5f)]
    [InlineData(1, 4f, 5f)]
    [InlineData(1, 7f, 0.25f)]     // above the maximum also wraps
    [InlineData(3, 5f, 15f)]       // 5 / 0.75 rounds to 7: off the ladder goes to the maximum
    [InlineData(3, 1.5f, 3f)]
    [InlineData(1, 0.1f, 0.25f)]   // below half a unit: rung 0, up to the minimum
    [InlineData(1, 0.625f, 1f)]    // 2.5 units round to the even 2, not to 3 (off the ladder)
    [InlineData(1, 0.875f, 2f)]    // 3.5 units round to the even 4
    public void Next_bet_climbs_the_ladder_and_wraps(int level, float bet, float next) =>
        Assert.Equal(next, GameData.next_bet(bet, level));

    [Theory]
    [InlineData(1, 0.25f, 5f)]     // the bottom wraps to the maximum
    [InlineData(1, 1f, 0.5f)]
    [InlineData(1, 5f, 4f)]
    [InlineData(3, 5f, 15f)]       // off the ladder goes to the maximum
    [InlineData(1, 0.1f, 5f)]      // below half a unit goes to the maximum
    [InlineData(3, 15f, 12f)]
    public void Previous_bet_descends_the_ladder_and_wraps(int level, float bet, float previous) =>
        Assert.Equal(previous, GameData.previous_bet(bet, level));

    [Fact]
    public void Stepping_up_from_the_minimum_visits_every_rung_once()
    {
        var bets = new List<float> { GameData.min_bet(3) };
        for (var i = 0; i < 6; i++) bets.Add(GameData.next_bet(bets[^1], 3));
        Assert.Equal([0.75f, 1.5f, 3f, 6f, 12f, 15f, 0.75f], bets);
    }

    [Theory]
    [InlineData(1, 1500f, 0f, 150f, 0.25f, 5f)]
    [InlineData(2, 6000f, 1500f, 300f, 0.5f, 10f)]
    [InlineData(3, 13500f, 7500f, 450f, 0.75f, 15f)]
    [InlineData(5, 37500f, 45000f, 750f, 1.25f, 25f)]
    [InlineData(10, 150000f, 427500f, 1500f, 2.5f, 50f)]
    [InlineData(20, 600000f, 3705000f, 3000f, 5f, 100f)]
    public void Level_tables_at_30_lines(int level, float forLevelUp, float onLevel, float bonus, float min, float max)
    {
        GameData.max_lines_value = 30;
        Assert.Equal(forLevelUp, GameData.experience_for_levelup(level));
        Assert.Equal(onLevel, GameData.experience_on_level(level));
        Assert.Equal(bonus, GameData.levelup_bonus(level));
        Assert.Equal(min, GameData.min_bet(level));
        Assert.Equal(max, GameData.max_bet(level));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(0)]
    public void Line_count_is_the_machine_s_for_every_level(int lines)
    {
        GameData.max_lines_value = lines;
        Assert.All(new[] { 1, 7, 50 }, level => Assert.Equal(lines, GameData.max_lines(level)));
        Assert.Equal(10f * 5f * lines, GameData.experience_for_levelup(1));
    }

    [Theory]
    [InlineData(1, 500)]
    [InlineData(4, 500)]
    [InlineData(5, 1000)]
    [InlineData(9, 1000)]
    [InlineData(10, 2000)]
    [InlineData(15, 3000)]
    [InlineData(20, 5000)]
    [InlineData(99, 5000)]
    public void Timed_bonus_coins_by_level(int level, int coins)
    {
        GameData.CurrentLevel = () => level;
        Assert.Equal(coins, GameData.museum_bonus());
    }
}
