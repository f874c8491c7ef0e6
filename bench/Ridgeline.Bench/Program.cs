using BenchmarkDotNet.Running;

// "play": a whole mission measured frame by frame (see PlayBench); "enemies": a frame with the whole
// enemy out at once (see EnemyBench). Otherwise every benchmark class in
// this assembly; pick with --filter, e.g. --filter *Message*.
if (args.Length > 0 && args[0] == "play") return Ridgeline.Bench.PlayBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "enemies") return Ridgeline.Bench.EnemyBench.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
