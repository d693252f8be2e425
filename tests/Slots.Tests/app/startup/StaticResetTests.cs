using System.Collections;
using System.Reflection;
using Slots.App;
using Slots.Engine;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// One reset clears every static: after a launch, a spin and a bonus game, each mutable static
/// field of the game, the engine and the slot core holds what it held after a reset before them.
/// </summary>
public sealed class StaticResetTests : LaunchedGameTest
{
    private static readonly Assembly[] Layers = [typeof(Game).Assembly, typeof(StaticState).Assembly, typeof(Slots.Core.GameRandom).Assembly];

    [Fact]
    public void A_reset_after_a_launch_a_spin_and_a_bonus_game_puts_every_static_back()
    {
        StaticState.Reset();
        var fresh = Snapshot();
        Play();
        StaticState.Reset();
        var after = Snapshot();

        var differ = fresh.Where(f => !Equals(f.Value, after[f.Key]))
            .Select(f => $"{f.Key}: {f.Value ?? "null"} before, {after[f.Key] ?? "null"} after").Order(StringComparer.Ordinal).ToList();
        Assert.True(differ.Count == 0, "not put back by the reset:" + Environment.NewLine + string.Join(Environment.NewLine, differ));
    }

    [Fact]
    public void The_fields_looked_at_include_hooks_events_auto_properties_and_private_state()
    {
        var names = MutableStatics().Select(Name).ToHashSet();
        // From each of the three layers: a public hook, a static event's field, auto-properties' backing
        // fields, a singleton and a private field.
        Assert.Superset(new HashSet<string>
        {
            "Slots.App.ExitDialog.OnQuit", "Slots.Slot.UISlotController.OnSpinEvent", "Slots.App.StartUp.instance",
            "Slots.Engine.Device.<OpenStorePage>k__BackingField", "Slots.Engine.Device._watch",
            "Slots.Core.GameRandom.<Generator>k__BackingField",
        }, names);
        Assert.DoesNotContain(names, n => n.Contains("<>9", StringComparison.Ordinal));
    }

    /// <summary>A guest's launch, PLAY on game 1, a spin with three bonus marks, and the card game it opens, collected.</summary>
    private void Play()
    {
        var game = new GameOptions
        {
            Qa = true,
            Quit = () => { },
            OpenStorePage = _ => { },
            SuggestedName = () => "Ann",
        };
        using var host = Launch(game);
        host.Clock = SlotGameTest.PacedFrames;
        host.Step(2);
        Assert.True(host.Click("btn_later"));
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby && ScreenManager.IsLoaded, 60), $"stuck on {Screen}");
        ExitDialog.Show();
        Assert.True(host.Click("btn_no"));
        host.Step(2);
        AdvertView.Current?.Close();
        Assert.True(host.Click("btn_play"));
        Assert.True(host.RunUntil(() => Screen == EScreen.slots && ScreenManager.IsLoaded, 30), $"on {Screen}");

        World.player!.set_last_bet(1);
        World.player.set_last_bet_lines(1);
        World.card = false;   // the card game comes next
        var stopped = false;
        UISlotController.OnSpinEvent += () => SlotGameTest.ForceResult([[11, 0, 1], [2, 3, 4], [11, 5, 6], [7, 8, 0], [11, 1, 2]]);
        UISlotController.OnStopEvent += () => stopped = true;
        Assert.True(host.RunUntil(() => UISlotController.instance is { } c && !UISlotController.isPlaying && c.reels.Length > 0, 10));
        UISlotController.instance!.Spin();
        Assert.True(host.RunUntil(() => stopped, 30), "the spin did not settle");
        Assert.True(host.RunUntil(() => WindowManager.current_window?.windowBase is Window_GameCard { isOpen: true }, 10), "no card game");
        Assert.True(host.Click("btn_collect"));
        Assert.True(host.RunUntil(() => WindowManager.current_window is null, 15));
    }

    /// <summary>
    /// Every static field that is neither const nor readonly, with the fields that the compiler
    /// makes for static events and auto-properties. Left out: the compiler's caches of lambdas
    /// and method groups (in its nested classes named "&lt;&gt;c" and "&lt;&gt;O", fields
    /// "&lt;&gt;9..."), which hold the same delegate for the life of the process, and open
    /// generic types, whose statics have no values until a type argument is given.
    /// </summary>
    private static IEnumerable<FieldInfo> MutableStatics() => Layers
        .SelectMany(a => a.GetTypes())
        .Where(t => !t.ContainsGenericParameters && t.Name is not ("<>c" or "<>O"))
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.Name.StartsWith("<>9", StringComparison.Ordinal));

    private static string Name(FieldInfo f) => $"{f.DeclaringType!.FullName}.{f.Name}";

    private static Dictionary<string, object?> Snapshot() => MutableStatics().ToDictionary(Name, f => Shape(f.GetValue(null)));

    /// <summary>
    /// What two values must share to count as the same: primitives, strings, enums and other
    /// values compare by value; a collection by its count; a delegate by the methods it calls,
    /// so a hook left pointing at a host's or test's code differs even when both are set (closures
    /// made afresh by a reset call the same method); any other object by being there or not,
    /// since a reset makes new instances of what it clears.
    /// </summary>
    private static object? Shape(object? value) => value switch
    {
        null => null,
        string s => $"\"{s}\"",
        Delegate d => "calls " + string.Join(", ", d.GetInvocationList().Select(x => $"{x.Method.DeclaringType?.Name}.{x.Method.Name}")),
        ICollection c => $"{c.Count} items",
        IEnumerable e when e.GetType().GetProperty("Count")?.GetValue(e) is int count => $"{count} items",
        ValueType v => v,
        _ => "set",
    };
}
