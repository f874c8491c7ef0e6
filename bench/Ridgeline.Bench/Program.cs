using BenchmarkDotNet.Running;

// "play": a whole mission measured frame by frame (see PlayBench). Otherwise every benchmark class in
// this assembly; pick with --filter, e.g. --filter *Message*.
if (args.Length > 0 && args[0] == "play") return Ridgeline.Bench.PlayBench.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
