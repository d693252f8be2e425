using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slots.Engine;

namespace Slots.Bench;

/// <summary>
/// Frames per second of the headless loop for a scene of 500 objects with 200 running
/// tweens, against a loop over the same scene that only walks it (the floor of any frame).
/// </summary>
[MemoryDiagnoser]
public class LoopBenchmarks
{
    public const int Frames = 1000;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var root = new GameObject("root");
        root.AddComponent<Panel>();
        for (var i = 0; i < 500; i++)
        {
            var o = new GameObject("o" + i, root) { localPosition = new Vector3(i % 40 * 40, i / 40 * 40, 0) };
            var sprite = o.AddComponent<Sprite>();
            sprite.spriteName = "coin";
            if (i % 5 == 0)
            {
                var move = TweenPosition.Begin(o, 1.5f, o.localPosition + new Vector3(0, 30, 0));
                move.style = Tweener.Style.PingPong;
                move.method = Tweener.Method.EaseInOut;
            }
            else if (i % 5 == 1)
            {
                var fade = TweenAlpha.Begin(o, 0.8f, 0.2f);
                fade.style = Tweener.Style.Loop;
            }
        }
        _host.Step(10); // start every component
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int WalkOnly()
    {
        var n = 0;
        for (var f = 0; f < Frames; f++) MainLoop.Walk(_ => n++);
        return n;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame() => _host.Step(Frames);
}
