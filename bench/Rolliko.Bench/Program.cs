/*
 * Picks a mode by the first argument and returns its exit code; anything else goes to
 * BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "growth") return Rolliko.Bench.Growth.Run(args);
if (args.Length > 0 && args[0] == "lookback") return Rolliko.Bench.LookBack.Run(args);
if (args.Length > 0 && args[0] == "monkey") return Rolliko.Bench.Monkey.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Rolliko.Bench.FrameBenchmarks).Assembly).Run(args);
return 0;
