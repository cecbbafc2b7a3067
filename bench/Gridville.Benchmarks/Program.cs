using BenchmarkDotNet.Running;
using Gridville.Benchmarks;

// "write-city DIR" saves the full benchmark city into DIR instead of running benchmarks (scripts/fps.sh uses it).
if (args.Length == 2 && args[0] == "write-city")
{
    Gridville.Engine.Platform.EngineLog.EchoToConsole = false;
    Console.WriteLine(SaveBenchmarks.WriteCity(args[1]));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
