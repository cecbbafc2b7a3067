using BenchmarkDotNet.Running;
using Gridville.Benchmarks;

// "write-full-city DIR [connected] [SIZE]" saves the benchmarks' full city into DIR for the game's --data-dir;
// with a map size other than 50 the whole map of that size is filled.
if (args is ["write-full-city", var dir, ..])
{
    var rest = args.Skip(2).ToList();
    int size = rest.Select(a => int.TryParse(a, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0)
        .FirstOrDefault(n => n > 0, Gridville.Map.MapSizes.Default);
    Console.WriteLine(FullCity.WriteSave(dir, rest.Contains("connected"), size));
    return;
}
// "spawn-frames [SECONDS] [FOLDER]" prints the frame times of spawning cycles in the connected full city
// (or in the city saved in FOLDER).
if (args is ["spawn-frames", ..])
{
    SpawningFrames.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60, args.Length > 2 ? args[2] : null);
    return;
}
// "draw-stats DIR [PIXEL_AREA [FAR_DISTANCE]]" prints where the triangles of the starting view of the city saved in DIR
// go (optionally with other far-level settings).
if (args is ["draw-stats", var statsDir, ..])
{
    float Arg(int i) => args.Length > i ? float.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture) : 0f;
    DrawStats.Run(statsDir, Arg(2), Arg(3));
    return;
}
// "sim-frames FOLDER [SECONDS [WINDOW [SEED]]]" prints what the simulation of the city saved in FOLDER costs as its crowd grows.
if (args is ["sim-frames", var simDir, ..])
{
    double Num(int i, double fallback) => args.Length > i ? double.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture) : fallback;
    SimulationFrames.Run(simDir, Num(2, 300), Num(3, 30), (int)Num(4, 1));
    return;
}
// "frame-trace FOLDER [SECONDS [FROM [SEED]]]" prints every frame of the city saved in FOLDER after FROM seconds, phase by phase.
if (args is ["frame-trace", var traceDir, ..])
{
    double Num(int i, double fallback) => args.Length > i ? double.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture) : fallback;
    FrameTrace.Run(traceDir, Num(2, 300), Num(3, 150), (int)Num(4, 1));
    return;
}
// "gc-probe FOLDER [SECONDS [SEED [FROM]]]" prints every collection of the city saved in FOLDER after FROM seconds.
if (args is ["gc-probe", var gcDir, ..])
{
    double Num(int i, double fallback) => args.Length > i ? double.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture) : fallback;
    GcProbe.Run(gcDir, Num(2, 200), (int)Num(3, 2), Num(4, 150));
    return;
}
// "cities DIR" writes the soak's city files; anything else runs the benchmarks.
if (args.Length == 2 && args[0] == "cities")
{
    Cities.WriteAll(args[1]);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
