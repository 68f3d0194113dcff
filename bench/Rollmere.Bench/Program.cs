// Picks the tool by an exact, case-sensitive match on the first argument and hands it the rest
// (`plausible` takes none); anything else, including an empty command line, goes unchanged to
// BenchmarkDotNet's switcher over this assembly's benchmarks. Each test checks the length first,
// since args[0] would throw on an empty array.
if (args.Length > 0 && args[0] == "gaps") Rollmere.Bench.RagdollGapBench.Run(args[1..]);
else if (args.Length > 0 && args[0] == "crowd") Rollmere.Bench.ZombieCrowdBench.Run(args[1..]);
else if (args.Length > 0 && args[0] == "fightgaps") Rollmere.Bench.CrowdGapBench.Run(args[1..]);
else if (args.Length > 0 && args[0] == "fight") Rollmere.Bench.CrowdFightBench.Run(args[1..]);
else if (args.Length > 0 && args[0] == "plausible") Rollmere.Bench.PlausibleArgs.Run();
else if (args.Length > 0 && args[0] == "runstart") Rollmere.Bench.RunStartBench.Run(args[1..]);
else if (args.Length > 0 && args[0] == "cost") Rollmere.Bench.StepCostBench.Run(args[1..]);
else BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
