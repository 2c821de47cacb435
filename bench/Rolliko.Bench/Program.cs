using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Rolliko.Bench.FrameBenchmarks).Assembly).Run(args);
