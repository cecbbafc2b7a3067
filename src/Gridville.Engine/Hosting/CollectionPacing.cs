namespace Gridville.Engine.Hosting;

/// <summary>
/// Collects the young generations on a schedule: every <see cref="YoungEvery"/> seconds of host time the
/// youngest, every <see cref="OlderEvery"/> the two young ones. Left to itself the collector runs seldom
/// and then moves everything the traffic made since that still lives, 15–40 ms in one frame of a big
/// city; collected often, each collection has little to move (1–5 ms). Collections change nothing the
/// game computes, so a seed still gives the same city.
/// </summary>
public sealed class CollectionPacing
{
    public double YoungEvery { get; init; } = 1.0;
    public double OlderEvery { get; init; } = 10.0;

    double _nextYoung, _nextOlder;

    public CollectionPacing()
    {
        _nextYoung = YoungEvery;
        _nextOlder = OlderEvery;
    }

    /// <summary>How many collections it asked for (young and older together).</summary>
    public int Collections { get; private set; }

    /// <summary>Called at the start of a frame that begins at <paramref name="hostSeconds"/>.</summary>
    public void BeforeFrame(double hostSeconds)
    {
        if (hostSeconds >= _nextOlder)
        {
            GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
            Collections++;
            _nextOlder = Next(_nextOlder, OlderEvery, hostSeconds);
            _nextYoung = Next(_nextYoung, YoungEvery, hostSeconds);
        }
        else if (hostSeconds >= _nextYoung)
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);
            Collections++;
            _nextYoung = Next(_nextYoung, YoungEvery, hostSeconds);
        }
    }

    /// <summary>The next time on the schedule after <paramref name="now"/> (a long stall skips the missed ones).</summary>
    static double Next(double due, double every, double now)
    {
        while (due <= now + 1e-9) due += every;
        return due;
    }
}
