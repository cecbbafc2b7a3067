using BenchmarkDotNet.Running;
using Gridville.Benchmarks;

// "cities DIR" writes the soak's city files; anything else runs the benchmarks.
if (args.Length == 2 && args[0] == "cities")
{
    Cities.WriteAll(args[1]);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
