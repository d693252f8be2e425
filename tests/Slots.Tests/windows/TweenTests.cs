using System.Numerics;
using Slots.Engine;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

public sealed class TweenTests : GameTest
{
    public TweenTests() => Host.FrameTime = 0.1f;


    private static TweenPosition Move(GameObject o, float duration, Tweener.Style style = Tweener.Style.Once)
    {
        var t = TweenPosition.Begin(o, duration, new Vector3(100, 0, 0));
        t.style = style;
        return t;
    }

    [Theory]
    [InlineData(Tweener.Style.Once, 5, 50f)]
    [InlineData(Tweener.Style.Once, 15, 100f)]      // clamps at the end
    [InlineData(Tweener.Style.Loop, 12, 20f)]       // 1.2 s wraps to 0.2
    [InlineData(Tweener.Style.PingPong, 12, 80f)]   // 1.2 s comes back to 0.8
    [InlineData(Tweener.Style.PingPong, 22, 20f)]   // 2.2 s is on the second way out
    public void Styles_shape_the_progress_over_time(Tweener.Style style, int frames, float x)
    {
        var o = new GameObject("o");
        Move(o, 1f, style);
        Host.Step(frames);
        Assert.Equal(x, o.localPosition.X, 2);
    }

    [Fact]
    public void A_delay_holds_the_start_and_a_once_tween_ends_disabled_on_time()
    {
        var o = new GameObject("o");
        var t = Move(o, 1f);
        t.delay = 0.5f;
        Host.Step(5);
        Assert.Equal(0f, o.localPosition.X);
        Host.Step(5);
        Assert.Equal(50f, o.localPosition.X, 2);
        Assert.True(t.enabled);
        Host.Step(6);
        Assert.False(t.enabled);
        Assert.Equal(100f, o.localPosition.X);
    }

    [Theory]
    [InlineData("delay")]
    [InlineData("style")]
    [InlineData("method")]
    public void Begin_starts_from_the_tween_s_own_settings_whatever_the_last_run_left(string leftover)
    {
        var o = new GameObject("o");
        var first = Move(o, 1f);
        switch (leftover)
        {
            case "delay": first.delay = 0.5f; break;
            case "style": first.style = Tweener.Style.Loop; break;
            case "method": first.method = Tweener.Method.EaseIn; break;
        }
        Host.Step(3);
        o.localPosition = Vector3.Zero;
        var again = TweenPosition.Begin(o, 1f, new Vector3(100, 0, 0));
        Host.Step(5);
        Assert.Equal(50f, o.localPosition.X, 2);   // at once and straight
        Host.Step(8);
        Assert.False(again.enabled);               // and once
        Assert.Equal(100f, o.localPosition.X);
    }

    [Fact]
    public void Time_scale_stops_a_tween_unless_it_ignores_the_time_scale()
    {
        var scaled = new GameObject("scaled");
        var unscaled = new GameObject("unscaled");
        Move(scaled, 1f);
        Move(unscaled, 1f).ignoreTimeScale = true;
        Time.timeScale = 0f;
        Host.Step(5);
        Assert.Equal(0f, scaled.localPosition.X);
        Assert.Equal(50f, unscaled.localPosition.X, 2);
    }

    private sealed class Receiver : Component
    {
        public readonly List<string> calls = new();
        public void Done(Tweener t) => calls.Add("receiver " + t.GetType().Name);
    }

    [Fact]
    public void Finish_notifications_come_once_receiver_first_then_callbacks()
    {
        var o = new GameObject("o");
        var receiver = o.AddComponent<Receiver>();
        var t = Move(o, 0.3f);
        t.eventReceiver = o;
        t.callWhenFinished = "Done";
        t.onFinished.Add(() => receiver.calls.Add("callback 1"));
        t.onFinished.Add(() => receiver.calls.Add("callback 2"));
        Host.Step(10);
        Assert.Equal(["receiver TweenPosition", "callback 1", "callback 2"], receiver.calls);
    }

    /// <summary>Starts a second run of its value tween from the first run's last value report.</summary>
    private sealed class Relay : Component
    {
        public readonly List<float> finishedAt = new();
        private bool _again;

        public TweenValue Run(float duration, float to)
        {
            var t = TweenValue.Begin(gameObject, duration, to);
            t.target = this;
            t.customFunction = nameof(Report);
            t.callWhenFinished = nameof(Done);
            return t;
        }

        public void Report(float value)
        {
            if (value < 10f || _again) return;
            _again = true;
            Run(0.5f, 20f);
        }

        public void Done(Tweener t) => finishedAt.Add(((TweenValue)t).Value);
    }

    [Fact]
    public void A_tween_restarted_from_its_own_last_step_runs_on_and_announces_only_the_new_end()
    {
        var relay = new GameObject("o").AddComponent<Relay>();
        var t = relay.Run(0.3f, 10f);
        Host.Step(3);
        Assert.True(t.enabled);
        Assert.Empty(relay.finishedAt);
        Host.Step(6);
        Assert.Equal(20f, t.Value);
        Assert.False(t.enabled);
        Assert.Equal([20f], relay.finishedAt);
    }

    [Fact]
    public void Repeating_tweens_never_finish_and_begin_clears_old_notifications()
    {
        var o = new GameObject("o");
        var finished = 0;
        var t = Move(o, 0.2f, Tweener.Style.Loop);
        t.onFinished.Add(() => finished++);
        Host.Step(20);
        Assert.Equal(0, finished);
        var again = Move(o, 0.2f);
        Assert.Same(t, again);
        Assert.Empty(again.onFinished);
    }

    [Theory]
    [InlineData(Tweener.Method.Linear)]
    [InlineData(Tweener.Method.EaseIn)]
    [InlineData(Tweener.Method.EaseOut)]
    [InlineData(Tweener.Method.EaseInOut)]
    [InlineData(Tweener.Method.BounceIn)]
    [InlineData(Tweener.Method.BounceOut)]
    public void Every_easing_starts_at_0_and_ends_at_1(Tweener.Method method)
    {
        Assert.Equal(0f, Tweener.Ease(method, 0f), 5);
        Assert.Equal(1f, Tweener.Ease(method, 1f), 5);
    }

    [Fact]
    public void Ease_in_lags_and_ease_out_leads_the_straight_line()
    {
        Assert.True(Tweener.Ease(Tweener.Method.EaseIn, 0.5f) < 0.5f);
        Assert.True(Tweener.Ease(Tweener.Method.EaseOut, 0.5f) > 0.5f);
    }

    [Fact]
    public void A_label_counts_up_with_its_format()
    {
        var o = new GameObject("coins");
        var label = o.AddComponent<Label>();
        TweenValue.BeginUILabel(o, label, 1f, 0f, 1500f, "{0:0}");
        Host.Step(5);
        Assert.Equal("750", label.text);
        Host.Step(6);
        Assert.Equal("1500", label.text);
    }

    [Fact]
    public void A_second_begin_starts_where_the_first_had_reached()
    {
        var o = new GameObject("o");
        TweenValue.Begin(o, 1f, 100f);
        Host.Step(5);
        var t = TweenValue.Begin(o, 1f, 0f);
        Assert.Equal(50f, t.from, 2);
        Assert.Equal(o, t.eventReceiver);
    }

    private sealed class ValueSink : Component
    {
        public readonly List<float> values = new();
        public readonly List<int> ints = new();
        public readonly List<int> finishes = new();
        public void SetValue(float v) => values.Add(v);
        public void OnWheel(float v) => values.Add(-v);
        public void SetValue(int v) => ints.Add(v);
        public void OnValueFinish(int v) => finishes.Add(v);
    }

    [Fact]
    public void Values_go_to_the_callback_and_the_named_method_of_the_target()
    {
        var o = new GameObject("wheel");
        var sink = o.AddComponent<ValueSink>();
        var seen = new List<object>();
        var t = TweenValue.Begin(o, 0.2f, 10f);
        t.ActionValue = seen.Add;
        t.target = o;
        t.customFunction = "OnWheel";
        Host.Step(3);
        Assert.Equal([5f, 10f], seen.Cast<float>());
        Assert.Equal([-5f, -10f], sink.values);
    }

    [Fact]
    public void A_value_tween_without_receivers_still_runs()
    {
        var o = new GameObject("o");
        var t = TweenValue.Begin(o, 0.2f, 4f);
        Host.Step(3);
        Assert.Equal(4f, t.Value);
        Assert.Empty(ErrorLines);
    }

    [Fact]
    public void A_slider_follows_its_value_tween()
    {
        var o = new GameObject("bar");
        var slider = o.AddComponent<Slider>();
        TweenValue.BeginUISlider(o, slider, 1f, 0f, 1f);
        Host.Step(5);
        Assert.Equal(0.5f, slider.value, 2);
    }

    [Fact]
    public void Whole_numbers_are_reported_once_each_and_the_end_once()
    {
        var o = new GameObject("counter");
        var sink = o.AddComponent<ValueSink>();
        var t = TweenValueInt.Begin(o, 1f, 0, 3);
        t.target = sink;
        Host.Step(15);
        Assert.Equal([0, 1, 2, 3], sink.ints);
        Assert.Equal([3], sink.finishes);
    }

    [Fact]
    public void Values_no_frame_reaches_are_skipped()
    {
        var o = new GameObject("counter");
        var sink = o.AddComponent<ValueSink>();
        var t = TweenValueInt.Begin(o, 0.2f, 0, 10);
        t.target = sink;
        Host.Step(5);
        Assert.Equal([5, 10], sink.ints);
        Assert.Equal([10], sink.finishes);
    }

    [Fact]
    public void A_looping_whole_number_tween_jumps_back_and_never_reports_its_end()
    {
        var o = new GameObject("counter");
        var sink = o.AddComponent<ValueSink>();
        var t = TweenValueInt.Begin(o, 0.45f, 0, 5);
        t.style = Tweener.Style.Loop;
        t.target = sink;
        Host.Step(12);
        Assert.Empty(sink.finishes);
        Assert.Contains(sink.ints.Zip(sink.ints.Skip(1)), pair => pair.Second < pair.First);
    }

    [Fact]
    public void The_transition_is_never_active()
    {
        Transition.Set(true);
        Assert.False(Transition.isActive);
    }
}
