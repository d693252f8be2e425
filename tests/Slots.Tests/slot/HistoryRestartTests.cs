using Slots.App;
using Slots.Engine;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>The spin history in the game started as the desktop starts it, with its preferences on disk.</summary>
public sealed class HistoryRestartTests : LaunchedGameTest
{
    /// <summary>To the lobby: a first start as a guest, a later one with its sign-in restored.</summary>
    private static void ToLobby(HeadlessHost host, bool first)
    {
        host.Clock = SlotGameTest.PacedFrames;
        host.Step(2);
        if (first) Assert.True(host.Click("btn_later"));
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby && ScreenManager.IsLoaded, 60), $"stuck on {Screen}");
    }

    [Fact]
    public void Played_rounds_outlive_a_restart_and_show_in_the_lobby_with_the_downloaded_mark_pictures()
    {
        List<string> kept;
        using (var host = Launch())
        {
            ToLobby(host, first: true);
            Assert.True(host.Click("btn_play"));
            Assert.True(host.RunUntil(() => Screen == EScreen.slots && ScreenManager.IsLoaded && UISlotController.instance?.reels.Length > 0, 30));
            for (var i = 0; i < 3; i++)
            {
                var count = SpinHistory.Rows().Count;
                UISlotController.instance!.Spin();
                Assert.True(host.RunUntil(() => SpinHistory.Rows().Count > count && !UISlotController.isPlaying, 30));
                while (WindowManager.current_window?.windowBase is { } w)
                {
                    if (w.isOpen && w is not Window_FreeSpinAnimation) w.hide();
                    host.Step();
                }
            }
            kept = SpinHistory.Rows().Select(r => r.ToCompact()).ToList();
        }

        using (var host = Launch())
        {
            ToLobby(host, first: false);
            Assert.Equal(kept, SpinHistory.Rows().Select(r => r.ToCompact()));
            Assert.True(host.Click("btn_settings"), $"window {WindowManager.current_window?.window_name}");
            Assert.True(host.RunUntil(() => GameObject.FindInScene("btn_settings_history") is { activeInHierarchy: true }, 10));
            Assert.True(host.Click("btn_settings_history"));
            Assert.True(host.RunUntil(() => WindowManager.current_window?.windowBase is Window_History { isOpen: true }, 10));
            var window = (Window_History)WindowManager.current_window!.windowBase!;
            host.Step();
            var rows = window.rowsRoot!.children.Where(c => !c.isDestroyed).ToList();
            Assert.Equal(3, rows.Count);
            // The lobby has no reels: the pictures come from the game's downloaded marks.
            var picture = rows[0].Find("result/mark_0_0")!.GetComponent<Sprite>()!;
            Assert.Same(ScreenSlots.LoadMarksAtlas(1), picture.atlas);
            Assert.NotNull(picture.atlas);
        }
    }
}
