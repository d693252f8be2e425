using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Slots.Bench.SpinBenchmarks).Assembly).Run(args);
