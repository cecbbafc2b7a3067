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
/// <remarks>
/// A spawning cycle makes megabytes of agents and plans within a second or two, nearly all of which live on,
/// and each megabyte a collection moves costs it about 2 ms. So a young collection also comes as soon as
/// <see cref="YoungAfterBytes"/> have been made since the last one, and both young generations are taken
/// before the older one would hold more than <see cref="OlderAfterBytes"/>: more collections in a busy
/// second, none of them long. A young collection that is due waits a few frames for one without a physics
/// step, the lightest frames there are.
/// </remarks>
public sealed class CollectionPacing
{
    public double YoungEvery { get; init; } = 1.0;
    public double OlderEvery { get; init; } = 10.0;
    public double OldEvery { get; init; } = 30.0;
    /// <summary>
    /// How far the schedule runs behind whole seconds of host time. Work done once a second of game time (the
    /// income paid into the wallet, which encrypts and stores it) falls on whole seconds, in a frame without a
    /// physics step just like the one a due collection waits for: half a second apart, neither adds to the other.
    /// </summary>
    public double Offset { get; init; } = 0.5;

    /// <summary>Made since the last collection, in bytes, that brings the next young collection forward.</summary>
    public long YoungAfterBytes { get; init; } = 1 << 20;
    /// <summary>The most the older young generation should hold, in bytes, before both young ones are collected.</summary>
    public long OlderAfterBytes { get; init; } = 3 << 19;
    /// <summary>How many frames a due young collection waits for one without a physics step.</summary>
    public int WaitFrames { get; init; } = 5;

    /// <summary>Bytes the process has made so far (a stand-in in tests).</summary>
    public Func<long> AllocatedBytes { get; init; } = static () => GC.GetTotalAllocatedBytes(false);
    /// <summary>What the older young generation holds after the last collection (a stand-in in tests).</summary>
    public Func<long> OlderGenerationBytes { get; init; } = static () => GC.GetGCMemoryInfo(GCKind.Ephemeral).GenerationInfo[1].SizeAfterBytes;

    double _nextYoung = double.NaN, _nextOlder, _nextOld;
    long _allocatedAtLast, _olderBytes;
    int _waited;

    /// <summary>How many collections it asked for (of every generation).</summary>
    public int Collections { get; private set; }
    /// <summary>The generation it asked for last (-1 before the first).</summary>
    public int LastGeneration { get; private set; } = -1;

    /// <summary>
    /// Called at the start of a frame that begins at <paramref name="hostSeconds"/>; <paramref name="light"/>
    /// when the frame will run no physics step.
    /// </summary>
    public void BeforeFrame(double hostSeconds, bool light = true)
    {
        if (double.IsNaN(_nextYoung))
        {
            _nextYoung = YoungEvery + Offset;
            _nextOlder = OlderEvery + Offset;
            _nextOld = OldEvery + Offset;
            _allocatedAtLast = AllocatedBytes();
        }
        long made = AllocatedBytes() - _allocatedAtLast;
        bool young = hostSeconds >= _nextYoung || made >= YoungAfterBytes;
        int generation = hostSeconds >= _nextOld ? 2
            : hostSeconds >= _nextOlder || (young && _olderBytes + made >= OlderAfterBytes) ? 1
            : young ? 0 : -1;
        if (generation < 0) return;
        // The old generation is collected in the background: it need not wait for a light frame.
        if (generation < 2 && !light && _waited < WaitFrames)
        {
            _waited++;
            return;
        }
        _waited = 0;
        // Not blocking: young generations are always collected at once, the old one in the background.
        GC.Collect(generation, GCCollectionMode.Forced, blocking: false, compacting: false);
        Collections++;
        LastGeneration = generation;
        _allocatedAtLast = AllocatedBytes();
        // What lived of the youngest is in the older young generation now.
        _olderBytes = OlderGenerationBytes();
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
