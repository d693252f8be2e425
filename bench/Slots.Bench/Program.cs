using BenchmarkDotNet.Running;

// "cloud-load [players] [seconds] [--postgres CONNECTION [--nodes N]] [--counters]" runs the load test,
// "signin-burst [count]" the sign-in burst, "frame-cost [--game DLL] [--seconds N]" the desktop
// game's frame cost against a bare window, "fresh-start [--runs N] [--game DLL ...]" the time from
// launch to the lobby, fresh and warm, "screenshot-diff A.png B.png" how far two screenshots differ,
// "storage-load [clients] [seconds]" the file storage's metadata under load; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "cloud-load")
{
    var numbers = args.Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(int.Parse).ToArray();
    string? Option(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    return await Slots.Bench.CloudLoad.Run(numbers.Length > 0 ? numbers[0] : 200, numbers.Length > 1 ? numbers[1] : 20,
        Option("--postgres"), int.Parse(Option("--nodes") ?? "1"), args.Contains("--counters"));
}
if (args.Length > 0 && args[0] == "frame-cost")
    return Slots.Bench.FrameCost.Run(args.Skip(1).ToArray());
if (args.Length > 0 && args[0] == "frame-reference")
    return Slots.Bench.FrameCost.Reference(args[1] == "uncapped", double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
if (args.Length > 0 && args[0] == "fresh-start")
    return Slots.Bench.FreshStart.Run(args.Skip(1).ToArray());
if (args.Length > 0 && args[0] == "screenshot-diff")
    return Slots.Bench.ScreenshotDiff.Run(args.Skip(1).ToArray());
if (args.Length > 0 && args[0] == "storage-load")
    return await Slots.Bench.StorageLoad.Run(args.Length > 1 ? int.Parse(args[1]) : 64, args.Length > 2 ? int.Parse(args[2]) : 10);
if (args.Length > 0 && args[0] == "signin-burst")
    return await Slots.Bench.SignInBurst.Run(args.Length > 1 ? int.Parse(args[1]) : 1000);
BenchmarkSwitcher.FromAssembly(typeof(Slots.Bench.SpinBenchmarks).Assembly).Run(args);
return 0;
