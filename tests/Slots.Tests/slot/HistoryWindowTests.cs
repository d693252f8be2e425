using Slots.Engine;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>The HISTORY window on game 1's slot screen: where it opens from, its pages of rounds and its export.</summary>
public sealed class HistoryWindowTests : SlotGameTest
{
    private static Window_History? Open => WindowManager.current_window?.windowBase as Window_History is { isOpen: true } w ? w : null;

    private static List<GameObject> RowsShown(Window_History w) => w.rowsRoot!.children.Where(c => !c.isDestroyed).ToList();

    private static string Text(GameObject row, string name) => row.Find(name)!.GetComponent<Label>()!.text;

    private void OpenFrom(string opener)
    {
        if (opener == "settings")
        {
            Assert.True(Host.Click("btn_settings"));
            Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase is { isOpen: true } s && s.GetWindowType() == EGameWindow.wnd_settings, 10));
            Assert.True(Host.Click("btn_settings_history"));
        }
        else Assert.True(Host.Click("btn_history"));
        Assert.True(Host.RunUntil(() => Open is not null, 10), $"the history did not open from the {opener}");
    }

    [Theory]
    [InlineData("slot screen")]
    [InlineData("settings")]
    public void It_opens_from_the_slot_screen_and_the_settings_and_pages_the_rounds_newest_first(string opener)
    {
        OpenFrom(opener);
        Assert.Equal("NO ROUNDS PLAYED YET", Open!.statusLabel!.text);
        Assert.Empty(RowsShown(Open));
        Open.hide();
        Assert.True(Host.RunUntil(() => WindowManager.current_window is null, 10));

        Player.set_last_bet(0.5f);
        Player.set_last_bet_lines(1);
        for (var i = 0; i < 6; i++)
        {
            NextResult(NoWin);
            Assert.True(PlaySpin());
        }
        // The newest: three cherries on line 1, boosted three times.
        Player.set_boost_counter(3);
        int[][] cherries = [[0, 0, 2], [3, 0, 3], [0, 0, 2], [1, 1, 3], [1, 2, 3]];
        NextResult(cherries);
        Assert.True(PlaySpin());
        // Its big win is seen out first.
        CloseWindows();

        OpenFrom(opener);
        var w = Open!;
        Host.Step();
        var rows = RowsShown(w);
        Assert.Equal(Window_History.PerPage, rows.Count);
        Assert.Equal(("1/2", false, true), (w.pageLabel!.text, w.previousButton!.isEnabled, w.nextButton!.isEnabled));
        var newest = rows.OrderByDescending(r => r.localPosition.Y).First();
        Assert.Equal("18", Text(newest, "lbl_win"));
        Assert.Equal("BOOST ×3", Text(newest, "lbl_brought"));
        Assert.Equal("GAME 1\n1 × 0.5", Text(newest, "lbl_bet"));
        var marks = Controller.m_slot!.marks_info;
        for (var reel = 0; reel < 5; reel++)
            for (var row = 0; row < 3; row++)
            {
                var picture = newest.Find($"result/mark_{reel}_{row}")!.GetComponent<Sprite>()!;
                Assert.Equal(marks[cherries[reel][row]].spriteName, picture.spriteName);
                Assert.Same(Controller.marksAtlas, picture.atlas);
            }
        Assert.All(rows.Where(r => r != newest), r => Assert.Equal("—", Text(r, "lbl_win")));

        Assert.True(Host.Click("btn_history_next"));
        Host.Step();
        Assert.Equal(2, RowsShown(w).Count);
        Assert.Equal(("2/2", true, false), (w.pageLabel.text, w.previousButton.isEnabled, w.nextButton.isEnabled));
    }

    [Fact]
    public void Export_writes_the_kept_rounds_into_the_data_folder_and_says_where()
    {
        DataPaths.Override = Path.Combine(Dir, "data");
        Directory.CreateDirectory(DataPaths.Override);
        for (var i = 0; i < 3; i++) Assert.True(PlaySpin());
        CloseWindows();
        OpenFrom("slot screen");
        Assert.True(Host.Click("btn_history_export"));
        var file = Assert.Single(Directory.GetFiles(DataPaths.Override, "history-*.jsonl"));
        Assert.Equal(SpinHistory.ExportText(), File.ReadAllText(file));
        Assert.Equal(3, File.ReadAllLines(file).Length);
        Assert.Equal($"3 ROUNDS SAVED TO\n{file}", Open!.statusLabel!.text);
    }
}
