using BenchmarkDotNet.Running;

// "cloud-load [players] [seconds]" runs the load test, "signin-burst [count]" the sign-in burst;
// anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "cloud-load")
    return await Slots.Bench.CloudLoad.Run(args.Length > 1 ? int.Parse(args[1]) : 200, args.Length > 2 ? int.Parse(args[2]) : 20);
if (args.Length > 0 && args[0] == "signin-burst")
    return await Slots.Bench.SignInBurst.Run(args.Length > 1 ? int.Parse(args[1]) : 1000);
BenchmarkSwitcher.FromAssembly(typeof(Slots.Bench.SpinBenchmarks).Assembly).Run(args);
return 0;
