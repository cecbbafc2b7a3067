namespace Gridville.Engine.Hosting;

/// <summary>
/// Collects on a schedule: every <see cref="YoungEvery"/> seconds of host time the youngest generation,
/// every <see cref="OlderEvery"/> both young ones, and every <see cref="OldEvery"/> the old one in the
/// background. Left to itself the collector runs seldom and then moves everything the traffic made since
/// that still lives, 15–40 ms in one frame of a big city; collected often, each collection has little to
/// move. The old generation's turn comes in the background before the collector would take it inside a
/// young collection, which then blocks the frame for 50–100 ms (asking for young collections makes that
/// happen sooner, so the two go together). Collections change nothing the game computes, so a seed still
/// gives the same city.
/// </summary>
public sealed class CollectionPacing
{
    public double YoungEvery { get; init; } = 1.0;
    public double OlderEvery { get; init; } = 10.0;
    public double OldEvery { get; init; } = 30.0;

    double _nextYoung = double.NaN, _nextOlder, _nextOld;

    /// <summary>How many collections it asked for (of every generation).</summary>
    public int Collections { get; private set; }
    /// <summary>The generation it asked for last (-1 before the first).</summary>
    public int LastGeneration { get; private set; } = -1;

    /// <summary>Called at the start of a frame that begins at <paramref name="hostSeconds"/>.</summary>
    public void BeforeFrame(double hostSeconds)
    {
        if (double.IsNaN(_nextYoung))
        {
            _nextYoung = YoungEvery;
            _nextOlder = OlderEvery;
            _nextOld = OldEvery;
        }
        // Not blocking: young generations are always collected at once, the old one in the background.
        int generation = hostSeconds >= _nextOld ? 2 : hostSeconds >= _nextOlder ? 1 : hostSeconds >= _nextYoung ? 0 : -1;
        if (generation < 0) return;
        GC.Collect(generation, GCCollectionMode.Forced, blocking: false, compacting: false);
        Collections++;
        LastGeneration = generation;
        if (generation == 2) _nextOld = Next(_nextOld, OldEvery, hostSeconds);
        if (generation >= 1) _nextOlder = Next(_nextOlder, OlderEvery, hostSeconds);
        _nextYoung = Next(_nextYoung, YoungEvery, hostSeconds);
    }

    /// <summary>The next time on the schedule after <paramref name="now"/> (a long stall skips the missed ones).</summary>
    static double Next(double due, double every, double now)
    {
        while (due <= now + 1e-9) due += every;
        return due;
    }
}
