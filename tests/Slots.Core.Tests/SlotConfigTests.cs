using Slots.Core;
using Xunit;

namespace Slots.Tests;

public sealed class SlotConfigTests : CoreTest
{
    private int _events;

    public SlotConfigTests() => SlotConfig.OnSlotConfig += () => _events++;

    private SlotModel Read(string json, float panelWidth = 1024f) =>
        new("7", panelWidth, new MemoryResources().Text("slotconfig/vk7", json));

    private const string Reel = """{"id": 0, "marks_on_screen": 3, "rotation_direction": "Down", "marks": [1, 2, 1]}""";
    private const string Marks = """[{"id": 1, "name": "a"}, {"id": 2, "name": "b", "extra": "wild", "multiple": 3}]""";

    [Fact]
    public void Keys_are_read_in_a_fixed_order_whatever_the_text_order()
    {
        // Animations and pay tables before the marks they name still attach; lines before reels still count.
        var model = Read($$"""
            {
              "lines": [{"id": 1, "pivots": [1]}],
              "animations": [{"id": 2, "sprite": "w", "atlas": "AnimWildAtlas", "prefix": "w_"}],
              "win_ration": [{"id": 1, "ration": [0, 0, 7]}],
              "marks": {{Marks}},
              "barabans": [{{Reel}}]
            }
            """);
        Assert.Equal("w_", model.marks_info[2].animationInfo!.prefix);
        Assert.Equal(7f, model.marks_info[1].rationInfo!.GetRation(2));
        Assert.Single(model.lines_info);
        Assert.Equal(1, GameData.max_lines_value);
        Assert.Equal(1, _events);
    }

    [Fact]
    public void First_mark_definition_wins_and_last_line_definition_wins()
    {
        var model = Read("""
            {
              "marks": [{"id": 1, "name": "first"}, {"id": 1, "name": "second", "extra": "wild"}],
              "lines": [{"id": 1, "pivots": [0]}, {"id": 1, "pivots": [2]}]
            }
            """);
        Assert.Equal("first", model.marks_info[1].spriteName);
        Assert.Equal(EExtraMarkType.mark, model.marks_info[1].markType);
        Assert.Equal([2], model.lines_info[1].pivots);
        Assert.Equal(2, GameData.max_lines_value);
    }

    [Fact]
    public void A_later_animation_or_pay_entry_for_a_mark_replaces_the_earlier()
    {
        var model = Read($$"""
            {
              "marks": {{Marks}},
              "animations": [
                {"id": 2, "sprite": "w1", "atlas": "AnimWildAtlas", "prefix": "first_"},
                {"id": 1, "sprite": "a1", "atlas": "AnimBonusAtlas", "prefix": "a_"},
                {"id": 2, "sprite": "w2", "atlas": "AnimScatterAtlas", "prefix": "second_"}
              ],
              "win_ration": [{"id": 1, "ration": [0, 0, 7]}, {"id": 2, "ration": [0, 9]}, {"id": 1, "ration": [0, 0, 3, 4]}]
            }
            """);
        var wild = model.marks_info[2].animationInfo!;
        Assert.Equal((2, "w2", "AnimScatterAtlas", "second_"), (wild.id, wild.sprite, wild.atlas_name, wild.prefix));
        Assert.Equal("a_", model.marks_info[1].animationInfo!.prefix);
        Assert.Equal([0, 0, 3, 4], model.marks_info[1].rationInfo!.ration);
        Assert.Equal([0, 9], model.marks_info[2].rationInfo!.ration);
    }

    [Fact]
    public void Numbers_stored_in_8_bits_are_reduced()
    {
        var model = Read("""
            {
              "barabans": [{"id": 257, "marks_on_screen": 3, "rotation_direction": "Down", "marks": [300, 44]}],
              "marks": [{"id": 300, "name": "a", "extra": "wild", "multiple": 258}],
              "lines": [{"id": 1, "pivots": [0], "color": [300, 0, 511]}]
            }
            """);
        var reel = Assert.Single(model.barabans_info).Value;
        Assert.Equal(1, reel.id);
        Assert.Equal([44, 44], reel.marks);
        Assert.Equal(2, model.marks_info[44].multiple);
        Assert.Equal(new Color32(44, 0, 255, 255), model.lines_info[1].lineColor);
    }

    [Theory]
    [InlineData("[255, 0]", 255, 255, 255)]
    [InlineData("[]", 255, 255, 255)]
    [InlineData("[10, 20, 30, 40]", 10, 20, 30)]
    public void A_line_colour_needs_three_components(string color, byte r, byte g, byte b)
    {
        var model = Read($$"""{"lines": [{"id": 1, "pivots": [0], "color": {{color}}}]}""");
        Assert.Equal(new Color32(r, g, b, 255), model.lines_info[1].lineColor);
    }

    [Theory]
    [InlineData("WILD", EExtraMarkType.wild)]
    [InlineData("Scatter", EExtraMarkType.scatter)]
    [InlineData("seven", EExtraMarkType.seven)]
    public void Mark_kinds_ignore_case(string extra, EExtraMarkType kind)
    {
        var model = Read($$"""{"marks": [{"id": 1, "extra": "{{extra}}"}]}""");
        Assert.Equal(kind, model.marks_info[1].markType);
    }

    [Fact]
    public void Absent_fields_take_their_defaults()
    {
        var model = Read("""{"barabans": [{"rotation_direction": "up"}], "marks": [{"id": 4}]}""");
        var reel = model.barabans_info[0];
        Assert.Equal(ERotateDirection.Up, reel.rotate_direction);
        Assert.Equal(0, reel.marks_on_screen);
        Assert.Empty(reel.marks);
        var mark = model.marks_info[4];
        Assert.Equal(("", EExtraMarkType.mark, (byte)1), (mark.spriteName, mark.markType, mark.multiple));
    }

    [Fact]
    public void Reel_x_is_given_on_a_1024_wide_reference()
    {
        var model = Read("""{"barabans": [{"id": 0, "rotation_direction": "Down", "x": 512, "y": -40}]}""", panelWidth: 2048);
        Assert.Equal(new System.Numerics.Vector2(1024, -40), model.barabans_info[0].pos);
    }

    [Fact]
    public void Reels_and_marks_alone_spin_but_never_pay_and_keep_the_defaults()
    {
        GameData.max_lines_value = 30;
        var model = Read($$"""{"barabans": [{{Reel}}], "marks": {{Marks}}}""");
        Assert.Equal((5, 17, 50), (model.feedback, model.bigwin, model.megawin));
        Assert.Equal(30, GameData.max_lines_value);
        model.Spin(1f, 30, [], 1f);
        Assert.Equal(0f, model.GetSpinResult()!.CalculateWonResult());
    }

    [Fact]
    public void An_empty_line_array_sets_the_line_count_to_zero()
    {
        Read("""{"lines": []}""");
        Assert.Equal(0, GameData.max_lines(4));
    }

    [Theory]
    [InlineData("""{"barabans": [{"id": 0, "rotation_direction": "Down"}, {"id": 0, "rotation_direction": "Down"}], "marks": [{"id": 1}]}""")]
    [InlineData("""{"barabans": [{"id": 0, "rotation_direction": "Sideways"}], "marks": [{"id": 1}]}""")]
    [InlineData("""{"barabans": [{"id": 0}], "marks": [{"id": 1}]}""")]
    public void A_rule_error_in_the_reels_stops_reading_without_the_event(string json)
    {
        var model = Read(json);
        Assert.Empty(model.marks_info);
        Assert.Equal(0, _events);
        Assert.Single(ErrorLines);
    }

    [Fact]
    public void An_unknown_mark_kind_stops_reading_but_keeps_what_came_before()
    {
        var model = Read($$"""{"barabans": [{{Reel}}], "marks": [{"id": 1}, {"id": 2, "extra": "joker"}], "lines": [{"id": 1}]}""");
        Assert.Single(model.barabans_info);
        Assert.Single(model.marks_info);
        Assert.Empty(model.lines_info);
        Assert.Equal(0, _events);
    }

    [Fact]
    public void A_missing_resource_leaves_the_model_empty_and_silent()
    {
        var model = new SlotModel("9", 1024f, new MemoryResources());
        Assert.Empty(model.barabans_info);
        Assert.Empty(model.marks_info);
        Assert.Equal(0, _events);
        Assert.Empty(ErrorLines);
    }

    [Theory]
    [InlineData("{\"barabans\": [")]
    [InlineData("not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{"barabans": {"id": 0}}""")]
    [InlineData("""{"marks": [{"id": "one"}]}""")]
    [InlineData("""{"marks": [{"id": 1}], "lines": [{"id": 1, "pivots": "1,1,1"}]}""")]
    [InlineData("""{"marks": [{"id": 1}], "lines": [{"id": 1}], "anybar": [1, "x"]}""")]
    [InlineData("""{"barabans": [{"id": 0, "rotation_direction": 4}]}""")]
    public void Unreadable_text_is_logged_once_and_treated_as_missing(string json)
    {
        GameData.max_lines_value = 25;
        var model = Read(json);
        Assert.Empty(model.barabans_info);
        Assert.Empty(model.marks_info);
        Assert.Empty(model.lines_info);
        Assert.Null(model.anybar);
        Assert.Equal(25, GameData.max_lines_value);
        Assert.Equal(0, _events);
        var line = Assert.Single(ErrorLines);
        Assert.Contains("slotconfig/vk7", line);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_shipped_machines_load_whole(int game)
    {
        var model = new SlotModel(game.ToString());
        Assert.Equal(1, _events);
        Assert.Equal(5, model.barabans_info.Count);
        Assert.All(model.barabans_info.Values, r => Assert.Equal(3, r.marks_on_screen));
        Assert.InRange(GameData.max_lines_value, 20, 30);
        Assert.InRange(model.marks_info.Count, 10, 12);
        Assert.Contains(model.marks_info.Values, m => m.markType == EExtraMarkType.wild && m.multiple == 2);
        Assert.Equal(3, model.marks_info.Values.Count(m => m.markType == EExtraMarkType.bar));
        Assert.Equal(2, model.marks_info.Values.Count(m => m.markType == EExtraMarkType.seven));
        Assert.NotNull(model.anybar);
        Assert.NotNull(model.anyseven);
        var atlases = model.marks_info.Values.Where(m => m.animationInfo is not null).Select(m => m.animationInfo!.atlas_name).ToHashSet();
        Assert.Equal(["AnimBonusAtlas", "AnimScatterAtlas", "AnimWildAtlas"], atlases.Order());
        var shapes = model.lines_info.Values.Select(l => string.Join(",", l.pivots)).ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
        Assert.Equal(shapes.Count, model.lines_info.Values.Select(l => l.lineColor).Distinct().Count());
    }

    [Fact]
    public void Binding_art_picks_the_animation_atlas_by_name()
    {
        var model = Read("""
            {
              "marks": [{"id": 1}, {"id": 2}, {"id": 3}],
              "animations": [{"id": 1, "atlas": "AnimScatterAtlas"}, {"id": 2, "atlas": "SomethingElse"}]
            }
            """);
        var marks = new Atlas("marks");
        var scatter = new Atlas("scatter");
        var done = false;
        model.InitAtlases(marks, new Atlas("bonus"), scatter, new Atlas("wild"), () => done = true);
        Assert.True(done);
        Assert.All(model.marks_info.Values, m => Assert.Same(marks, m.spriteAtlas));
        Assert.Same(scatter, model.marks_info[1].animationInfo!.atlas);
        Assert.Null(model.marks_info[2].animationInfo!.atlas);
    }

    private sealed record Atlas(string Name);
}
