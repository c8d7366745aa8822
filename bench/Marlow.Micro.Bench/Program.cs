// Micro-benchmarks of the hot paths, on BenchmarkDotNet; each benchmark runs in a process of its own
// (the game ones boot the game and the embedded server in it).
// Usage: dotnet run -c Release --project bench/Marlow.Micro.Bench -- --filter '*' (or one class: '*PhysicsStep*')
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Running;

var config = DefaultConfig.Instance.AddDiagnoser(MemoryDiagnoser.Default);
BenchmarkSwitcher.FromAssembly(typeof(Marlow.Micro.PhysicsStep).Assembly).Run(args, config);
