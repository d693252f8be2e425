using System.Numerics;
using Slots.Engine;
using Xunit;

namespace Slots.Tests;

public sealed class EngineTests : EngineTest
{

    private static readonly List<string> Journal = new();

    private sealed class Lifecycle : Component
    {
        public string tag = "";
        protected override void Awake() => Journal.Add(tag + " awake");
        protected override void Start() => Journal.Add(tag + " start");
        protected override void Update() => Journal.Add(tag + " update");
        protected override void OnDestroy() => Journal.Add(tag + " destroy");
    }

    private static event Action? Ping;

    private sealed class Listener : Component
    {
        public int pings;
        protected override void Awake() => Listen(() => Ping += OnPing, () => Ping -= OnPing);
        private void OnPing() => pings++;
    }

    private sealed class Faulty : Component
    {
        public int updates;
        protected override void Update()
        {
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Counter : Component
    {
        public int updates;
        protected override void Update() => updates++;
    }

    [Fact]
    public void Components_wake_on_creation_start_on_the_next_frame_and_update_each_frame()
    {
        Journal.Clear();
        var root = new GameObject("root");
        root.AddComponent(new Lifecycle { tag = "a" });
        Assert.Equal(["a awake"], Journal);
        Host.Step(2);
        Assert.Equal(["a awake", "a start", "a update", "a update"], Journal);
    }

    [Fact]
    public void An_inactive_object_wakes_its_components_when_it_is_first_activated()
    {
        Journal.Clear();
        var o = new GameObject("o");
        o.SetActive(false);
        o.AddComponent(new Lifecycle { tag = "b" });
        Host.Step();
        Assert.Empty(Journal);
        o.SetActive(true);
        Host.Step();
        Assert.Equal(["b awake", "b start", "b update"], Journal);
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_and_ends_their_subscriptions()
    {
        Journal.Clear();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent);
        child.AddComponent(new Lifecycle { tag = "child" });
        var listener = child.AddComponent<Listener>();
        Ping?.Invoke();
        GameObject.Destroy(parent);
        Ping?.Invoke();
        Assert.Equal(1, listener.pings);
        Assert.Null(Ping);
        Assert.Contains("child destroy", Journal);
        Assert.True(child.isDestroyed);
        Assert.DoesNotContain(parent, MainLoop.Roots);
    }

    [Fact]
    public void A_delayed_destroy_waits_game_time()
    {
        var o = new GameObject("later");
        GameObject.Destroy(o, 0.5f);
        Host.StepSeconds(0.45f);
        Assert.False(o.isDestroyed);
        Host.StepSeconds(0.1f);
        Assert.True(o.isDestroyed);
    }

    [Fact]
    public void A_failing_update_is_logged_with_the_object_and_only_that_component_stops()
    {
        var o = new GameObject("machine");
        var bad = o.AddComponent<Faulty>();
        var good = o.AddComponent<Counter>();
        Host.Step(3);
        Assert.Equal(1, bad.updates);
        Assert.False(bad.enabled);
        Assert.Equal(3, good.updates);
        var line = Assert.Single(ErrorLines);
        Assert.Contains("machine", line);
        Assert.Contains("boom", line);
    }

    [Fact]
    public void Objects_are_found_by_path_and_transforms_convert_both_ways()
    {
        var root = new GameObject("root") { localPosition = new Vector3(100, 50, 0), localScale = new Vector3(2, 2, 1) };
        var panel = new GameObject("Panel", root) { localEulerAngles = new Vector3(0, 0, 90) };
        var button = new GameObject("Button", panel) { localPosition = new Vector3(10, 0, 0) };
        Assert.Same(button, root.Find("Panel/Button"));
        Assert.Same(button, GameObject.FindInScene("root/Panel/Button"));
        Assert.Same(button, GameObject.FindInScene("Button"));
        Assert.Null(root.Find("Panel/Nothing"));
        // (10, 0) turned 90° is (0, 10), doubled (0, 20), moved to (100, 70).
        var world = button.worldPosition;
        Assert.Equal(100f, world.X, 3);
        Assert.Equal(70f, world.Y, 3);
        var back = root.InverseTransformPoint(world);
        Assert.Equal(0f, back.X, 3);
        Assert.Equal(10f, back.Y, 3);
    }

    [Fact]
    public void Worker_thread_completions_run_on_the_main_loop_in_order()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int value, int thread)>();
        Task.Run(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                var value = i;
                MainThread.Post(() => seen.Add((value, Environment.CurrentManagedThreadId)));
            }
        }).Wait();
        Assert.Empty(seen);
        Host.Step();
        Assert.Equal([(0, mainThread), (1, mainThread), (2, mainThread)], seen);
    }

    [Fact]
    public void Time_is_capped_scaled_and_kept_apart_from_real_time()
    {
        Time.timeScale = 0.5f;
        Host.FrameTime = 2f;
        Host.Step();
        Assert.Equal(Time.maximumDeltaTime, Time.unscaledDeltaTime);
        Assert.Equal(Time.maximumDeltaTime * 0.5f, Time.deltaTime);
        Assert.Equal(2f, Time.realtimeSinceStartup);
    }

    [Fact]
    public void Pause_and_resume_are_announced_once_each()
    {
        var events = new List<bool>();
        AppLifecycle.OnApplicationPause += events.Add;
        Host.Pause();
        Host.Pause();
        Host.Resume();
        Assert.Equal([true, false], events);
    }
}
