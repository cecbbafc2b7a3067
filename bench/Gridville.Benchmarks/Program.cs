using BenchmarkDotNet.Running;
using Gridville.Benchmarks;

// "write-full-city DIR" saves the benchmarks' full city into DIR for the game's --data-dir.
if (args is ["write-full-city", var dir])
{
    Console.WriteLine(FullCity.WriteSave(dir));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
