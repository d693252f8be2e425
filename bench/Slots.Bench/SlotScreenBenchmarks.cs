using BenchmarkDotNet.Attributes;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;

namespace Slots.Bench;

/// <summary>
/// One frame of the slot screen's game loop, headless: the whole screen at rest with the
/// thirty pay lines shown, against the same screen with all five reels scrolling.
/// </summary>
[MemoryDiagnoser]
public class SlotScreenBenchmarks
{
    public const int Frames = 600;
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool Spinning;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        World.player = new PlayerMobile();
        World.player.init(null);
        new GameObject("ResourcesManager").AddComponent<ResourcesManager>().StartLoad();
        Game.StartScreens();
        Game.Compose(new GameOptions());
        ScreenManager.load_screen(EScreen.slots, 1, false);
        _host.Step(10);
        var controller = UISlotController.instance!;
        if (Spinning)
        {
            // Reels handed a feed and an endless spinning time scroll until the benchmark ends.
            controller.m_slot!.Spin(0.25f, 30, controller.reels, 1e6f);
        }
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame() => _host.Step(Frames);
}
