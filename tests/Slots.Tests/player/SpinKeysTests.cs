using Slots.App;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>The keyboard on the slot screen: Space and Enter work the spin button, Escape puts panels away before it leaves.</summary>
public sealed class SpinKeysTests : SlotGameTest
{
    protected override int Game => 9;

    private static readonly int[][] Losing = [[2, 2, 3], [3, 3, 3], [2, 2, 3], [3, 3, 3], [2, 2, 3]];

    protected override void BeforeScreen() =>
        GameResources.Current = new LayeredResources(
            new MemoryResources().Text("slotconfig/vk9", File.ReadAllText(Fixture("flat.json"))), GameResources.Default());

    protected override async Task OnCloudStarted()
    {
        await base.OnCloudStarted();
        Player.set_monets(100_000);
        Player.set_level(10);
        Player.set_last_bet(10);
        Player.set_last_bet_lines(1);
        for (var i = 0; i < 50; i++) NextResult(Losing);
    }

    private int Count(string e) => Events.Count(x => x == e);
    private static UISpinButton SpinButton => UISpinButton.instance!;
    private static AutoSpinPanelManager Auto => GameObject.FindInScene("auto_spin")!.GetComponent<AutoSpinPanelManager>()!;
    private static SlotBoostButton Boost => GameObject.FindInScene("btn_boost")!.GetComponent<SlotBoostButton>()!;

    private void Key(InputKey key) => Host.PressKey(key);

    [Theory]
    [InlineData(InputKey.Space)]
    [InlineData(InputKey.Enter)]
    public void The_key_spins_stops_once_it_may_and_spins_again(InputKey key)
    {
        Key(key);
        Assert.Equal(1, Count("spin"));
        Assert.True(SpinButton.isLocked);
        // Before the writes are confirmed the button takes no tap, nor the key.
        Key(key);
        Assert.Equal(0, Plays("stop_button"));

        Assert.True(Host.RunUntil(() => Events.Contains("can stop"), 10));
        Key(key);
        Assert.Equal(1, Plays("stop_button"));
        Assert.True(Host.RunUntil(() => Events.Contains("stop"), 10));
        Assert.Equal(1, Count("spin"));

        Key(key);
        Assert.Equal(2, Count("spin"));
    }

    [Theory]
    [InlineData(InputKey.Space)]
    [InlineData(InputKey.Enter)]
    public void The_key_switches_automatic_play_off_as_a_press_on_the_button_does(InputKey key)
    {
        UISpinButton.AutoSpinMode();
        Assert.True(Host.RunUntil(() => Count("spin") >= 2, 30));
        Key(key);
        Assert.False(UISpinButton.AutoMode);
        Assert.True(Host.RunUntil(() => !UISlotController.isPlaying, 30));
        Host.StepSeconds(3);
        Assert.False(UISlotController.isPlaying);
        Assert.False(SpinButton.isLocked);
    }

    [Fact]
    public void Keys_do_nothing_while_a_window_or_the_exit_dialog_is_up()
    {
        WindowManager.show_window(EGameWindow.wnd_help);
        Host.StepSeconds(1);
        Key(InputKey.Space);
        Key(InputKey.Enter);
        CloseWindows();
        ExitDialog.Show();
        Host.Step();
        Key(InputKey.Space);
        Assert.True(ExitDialog.Close());
        Host.Step();
        Assert.Equal(0, Count("spin"));
        Key(InputKey.Space);
        Assert.Equal(1, Count("spin"));
    }

    [Theory]
    [InlineData("auto")]
    [InlineData("boost")]
    public void Escape_first_puts_an_open_panel_away_and_then_leaves_the_machine(string panel)
    {
        if (panel == "auto") Assert.True(Host.Click("btn_auto"));
        else Assert.True(Host.Click("btn_boost"));
        Host.StepSeconds(1);
        bool Open() => panel == "auto" ? Auto.isOpen : Boost.boost_panel is not null;
        Assert.True(Open());

        Host.PressBack();
        Host.StepSeconds(1);
        Assert.False(Open());
        Assert.Equal(EScreen.slots, ScreenManager.current_screen?.GetScreenType());

        Host.PressBack();
        Assert.True(Host.RunUntil(() => ScreenManager.current_screen?.GetScreenType() == EScreen.lobby, 10));
    }

    [Fact]
    public void Escape_in_automatic_play_switches_it_off_and_leaves_the_controls_ready()
    {
        UISpinButton.AutoSpinMode();
        Assert.True(Host.RunUntil(() => Events.Contains("stop"), 30));
        // Between two spins: no spin's stop is coming to free the controls.
        Host.PressBack();
        Assert.False(UISpinButton.AutoMode);
        Host.StepSeconds(3);
        Assert.False(UISlotController.isPlaying);
        Assert.False(SpinButton.isLocked);
        Assert.False(GameObject.FindInScene("btn_bet_plus")!.GetComponent<UISpinButtonLocker>()!.is_locked);
        Assert.False(GameObject.FindInScene("btn_auto")!.GetComponent<UISpinButtonLocker>()!.is_locked);
        Assert.Equal(EScreen.slots, ScreenManager.current_screen?.GetScreenType());
    }
}
