using Slots.Engine;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

public sealed class WindowManagerTests : GameTest
{
    private readonly List<string> _log = new();

    private sealed class Recording : WindowBase
    {
        public EGameWindow type;
        public List<string> log = null!;
        public object? param;
        public override EGameWindow GetWindowType() => type;
        public override void Init(object? init_params) { param = init_params; log.Add($"init {type}"); }
        public override void OnWindowShow() => log.Add($"shown {type}");
        public override void OnWindowClose() => log.Add($"closed {type}");
    }

    public WindowManagerTests()
    {
        foreach (var type in Enum.GetValues<EGameWindow>())
        {
            var t = type;
            Templates.Register(t.ToString(), parent => WindowTemplates.Build(parent, new Recording { type = t, log = _log }, t.ToString()));
        }
    }

    private void Settle() => Host.StepSeconds(0.5f);

    private Recording Current => (Recording)WindowManager.current_window!.windowBase!;

    private void CloseCurrent()
    {
        WindowManager.current_window!.hide();
        Settle();
    }

    [Fact]
    public void Windows_queued_during_a_spin_show_one_at_a_time_by_priority_and_the_callback_fires_once_at_the_end()
    {
        var ends = 0;
        WindowManager.add_window_to_show_list(EGameWindow.wnd_level_up);
        WindowManager.add_window_to_show_list(EGameWindow.wnd_big_win);
        WindowManager.add_window_to_show_list(EGameWindow.wnd_free_spin_animation);
        WindowManager.show_windows_list(() => ends++);
        var order = new List<EGameWindow>();
        while (WindowManager.current_window is not null)
        {
            Settle();
            order.Add(Current.type);
            Assert.Equal(0, ends);
            CloseCurrent();
        }
        Assert.Equal([EGameWindow.wnd_free_spin_animation, EGameWindow.wnd_big_win, EGameWindow.wnd_level_up], order);
        Assert.Equal(1, ends);
        Assert.Empty(WindowManager.windowsList);
    }

    [Fact]
    public void Show_window_appends_without_sorting_but_a_later_sort_reorders_the_waiting()
    {
        WindowManager.show_window(EGameWindow.wnd_level_up);
        WindowManager.add_window_to_show_list(EGameWindow.wnd_rate_us);
        WindowManager.show_window(EGameWindow.wnd_connection_lost);
        Assert.Equal([EGameWindow.wnd_level_up, EGameWindow.wnd_rate_us, EGameWindow.wnd_connection_lost], WindowManager.windowsList.Select(w => w.window_name));
        CloseCurrent();
        Assert.Equal(EGameWindow.wnd_rate_us, Current.type);

        WindowManager.add_window_to_show_list(EGameWindow.wnd_big_win);
        WindowManager.show_windows_list();
        CloseCurrent();
        Assert.Equal(EGameWindow.wnd_connection_lost, Current.type);
    }

    [Fact]
    public void An_empty_list_fires_the_callback_at_once_and_clears_it()
    {
        var ends = 0;
        WindowManager.show_windows_list(() => ends++);
        WindowManager.show_windows_list();
        Assert.Equal(1, ends);
        Assert.Null(WindowManager.OnCloseWindowList);
    }

    [Fact]
    public void A_close_callback_gets_the_window_s_record_and_result_once()
    {
        var results = new List<object?>();
        WindowManager.show_window(EGameWindow.wnd_bonus, "the parameter", data => results.Add(data.returnParametrs));
        Settle();
        Assert.Equal("the parameter", Current.param);
        WindowManager.current_window!.returnParametrs = 42;
        CloseCurrent();
        Assert.Equal([42], results);
        Assert.Equal(["init wnd_bonus", "shown wnd_bonus", "closed wnd_bonus"], _log);
        Assert.Null(GameObject.FindInScene("wnd_bonus"));
    }

    [Fact]
    public void The_close_callback_runs_once_the_manager_has_moved_on_to_the_next_window()
    {
        EGameWindow? currentInCallback = null;
        var listedInCallback = true;
        WindowManager.show_window(EGameWindow.wnd_help, null, data =>
        {
            currentInCallback = WindowManager.current_window?.window_name;
            listedInCallback = WindowManager.windowsList.Contains(data);
        });
        WindowManager.show_window(EGameWindow.wnd_shop);
        Settle();
        CloseCurrent();
        Assert.Equal(EGameWindow.wnd_shop, currentInCallback);
        Assert.False(listedInCallback);
    }

    [Fact]
    public void Closing_a_modal_window_leaves_the_list_where_it_was()
    {
        WindowManager.show_window(EGameWindow.wnd_wheel_fortune);
        WindowManager.show_window(EGameWindow.wnd_shop);
        WindowManager.show_modal_window(EGameWindow.wnd_win_wheel_fortune);
        Settle();
        var listed = WindowManager.current_window;
        WindowManager.modal_window!.hide();
        Settle();
        Assert.Same(listed, WindowManager.current_window);
        Assert.Equal([EGameWindow.wnd_wheel_fortune, EGameWindow.wnd_shop], WindowManager.windowsList.Select(w => w.window_name));
        Assert.DoesNotContain("init wnd_shop", _log);
        Assert.Single(_log, l => l == "init wnd_wheel_fortune");   // nor is the listed one made again
    }

    [Fact]
    public void Closed_windows_and_windows_destroyed_with_their_screen_are_let_go()
    {
        for (var i = 0; i < 5; i++)
        {
            WindowManager.show_window(EGameWindow.wnd_help);
            Settle();
            CloseCurrent();
        }
        Assert.Equal(0, WindowManager.TaggedCount);

        WindowManager.show_window(EGameWindow.wnd_shop);
        Settle();
        GameObject.Destroy(WindowManager.current_window!.transform);   // as a screen change does
        WindowManager.show_window(EGameWindow.wnd_help);
        Settle();
        Assert.Equal(1, WindowManager.TaggedCount);   // only the one on screen
    }

    [Fact]
    public void A_window_destroyed_while_opening_still_reaches_its_callback_once_and_the_queue_goes_on()
    {
        var closes = 0;
        WindowManager.show_window(EGameWindow.wnd_help, null, _ => closes++);
        WindowManager.show_window(EGameWindow.wnd_shop);
        Host.Step();
        GameObject.Destroy(WindowManager.current_window!.transform);
        Settle();
        Assert.Equal(1, closes);
        Assert.Equal(EGameWindow.wnd_shop, Current.type);
    }

    private sealed class Failing : WindowBase
    {
        public bool inInit;
        public override EGameWindow GetWindowType() => EGameWindow.wnd_big_win;
        public override void Init(object? init_params) { if (inInit) throw new InvalidOperationException("no picture"); }
        public override void OnWindowShow() => throw new InvalidOperationException("no title");
    }

    [Theory]
    [InlineData("template")]
    [InlineData("init")]
    [InlineData("opening")]
    public void A_listed_window_that_fails_to_be_made_or_to_open_is_skipped_and_the_list_goes_on(string where)
    {
        Templates.Register(nameof(EGameWindow.wnd_big_win), parent => where == "template"
            ? throw new InvalidOperationException("no celebration")
            : WindowTemplates.Build(parent, new Failing { inInit = where == "init" }, "BIG WIN"));
        var ends = 0;
        // The big win comes before the level-up in the list.
        var closes = 0;
        WindowManager.add_window_to_show_list(EGameWindow.wnd_big_win, null, _ => closes++);
        WindowManager.add_window_to_show_list(EGameWindow.wnd_level_up);
        WindowManager.show_windows_list(() => ends++);
        Settle();
        Assert.Equal(EGameWindow.wnd_level_up, Current.type);
        Assert.Equal(where == "template" ? 0 : 1, closes);
        CloseCurrent();
        Assert.Equal(1, ends);
        Assert.Empty(WindowManager.windowsList);
        Assert.Equal(0, WindowManager.TaggedCount);
        Assert.Contains(ErrorLines, l => l.Contains("wnd_big_win"));
    }

    [Fact]
    public void A_modal_window_stays_out_of_the_list_and_the_back_key_goes_to_the_listed_window()
    {
        WindowManager.show_window(EGameWindow.wnd_wheel_fortune);
        WindowManager.show_modal_window(EGameWindow.wnd_win_wheel_fortune);
        Settle();
        Assert.Single(WindowManager.windowsList);
        Assert.Equal(EGameWindow.wnd_win_wheel_fortune, WindowManager.modal_window!.window_name);

        WindowManager.press_back();
        Settle();
        Assert.Contains("closed wnd_wheel_fortune", _log);
        Assert.DoesNotContain("closed wnd_win_wheel_fortune", _log);

        var modal = WindowManager.modal_window;
        modal.hide();
        Settle();
        Assert.Contains("closed wnd_win_wheel_fortune", _log);
        Assert.Same(modal, WindowManager.modal_window);
        Assert.Null(WindowManager.current_window);
        modal.hide();   // its window is gone: nothing happens
    }

    [Theory]
    [InlineData(EGameWindow.wnd_big_win, false)]
    [InlineData(EGameWindow.wnd_mega_win, false)]
    [InlineData(EGameWindow.wnd_free_spin_animation, false)]
    [InlineData(EGameWindow.wnd_bonus_game_box, false)]
    [InlineData(EGameWindow.wnd_bonus_game_card, false)]
    [InlineData(EGameWindow.wnd_help, true)]
    [InlineData(EGameWindow.wnd_level_up, true)]
    public void The_back_key_closes_only_windows_that_allow_it(EGameWindow type, bool closes)
    {
        Templates.Register(type.ToString(), parent => WindowTemplates.Build(parent, new PlainWindow { type = type }, "x"));
        WindowManager.show_window(type);
        Settle();
        WindowManager.press_back();
        Settle();
        Assert.Equal(closes, WindowManager.current_window is null);
        WindowManager.clear_window_list();
        WindowManager.press_back();   // nothing current: nothing happens
    }

    [Fact]
    public void The_close_button_closes_the_window_and_the_backdrop_blocks_what_is_behind()
    {
        var behind = new GameObject("behind");
        behind.AddComponent<Sprite>().size = new System.Numerics.Vector2(400, 400);
        behind.AddComponent<Collider>();
        var clicked = 0;
        behind.AddComponent<Button>().onClick.Add(() => clicked++);
        WindowManager.show_window(EGameWindow.wnd_help);
        Settle();
        Host.ClickAt(new System.Numerics.Vector2(800, -450));   // outside the panel, on the backdrop
        Assert.Equal(0, clicked);
        Assert.True(Host.Click("btn_close"));
        Settle();
        Assert.Null(WindowManager.current_window);
        Assert.True(Host.Audio.WasPlayed("window-open") || !Host.Audio.played.Any());
    }

    [Fact]
    public void Each_new_window_is_placed_in_front_of_the_front_most()
    {
        WindowManager.show_window(EGameWindow.wnd_help);
        var first = WindowManager.current_window!.transform!.localPosition.Z;
        WindowManager.show_modal_window(EGameWindow.wnd_win_wheel_fortune);
        Assert.Equal(-10f, first);
        Assert.Equal(-20f, WindowManager.modal_window!.transform!.localPosition.Z);
    }

    [Fact]
    public void Windows_open_and_close_along_the_scene_curves_where_it_has_them()
    {
        new GameObject("curves").AddComponent(new Slots.Slot.SlotTweenManager
        {
            tweeners =
            [
                new(Slots.Slot.ETweenType.window_show, AnimationCurve.Linear(new Keyframe(0, 0.01f), new Keyframe(1f, 1f))),
                new(Slots.Slot.ETweenType.window_hide, AnimationCurve.Linear(new Keyframe(0, 1f), new Keyframe(0.6f, 0.01f))),
            ],
        });
        WindowManager.show_window(EGameWindow.wnd_help);
        Host.StepSeconds(0.5f);
        var window = Current;
        Assert.InRange(window.window!.localScale.X, 0.45f, 0.56f);
        Assert.DoesNotContain("shown wnd_help", _log);
        Host.StepSeconds(0.55f);
        Assert.Contains("shown wnd_help", _log);
        window.hide();
        Host.StepSeconds(0.4f);
        Assert.DoesNotContain("closed wnd_help", _log);
        Host.StepSeconds(0.3f);
        Assert.Contains("closed wnd_help", _log);
    }
}

public sealed class AdvertBannerTests : GameTest
{
    [Theory]
    [InlineData(0, new[] { true, false })]
    [InlineData(1, new bool[0])]
    public void The_settings_window_shows_the_banner_while_open_unless_adverts_are_off(int disableAds, bool[] expected)
    {
        WindowTemplates.RegisterAll();
        Prefs.SetInt("disable ads", disableAds);
        var banner = new List<bool>();
        WindowBase.AdvertBanner = banner.Add;
        WindowManager.show_window(EGameWindow.wnd_settings);
        Host.StepSeconds(0.5f);
        WindowManager.show_window(EGameWindow.wnd_help);   // waits behind; no banner for it
        WindowManager.current_window!.hide();
        Host.StepSeconds(0.5f);
        WindowManager.current_window!.hide();
        Host.StepSeconds(0.5f);
        Assert.Equal(expected, banner);
    }
}
