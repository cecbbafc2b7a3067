using System.Collections;
using Gridville.Economy;
using Gridville.Map;
using Gridville.Persistence;
using Gridville.Traffic;

namespace Gridville.Game;

/// <summary>
/// Samples the city every few seconds of game time into its history and keeps the history file of the
/// data folder current. Game time goes on from where the last run's history ended, so the charts run
/// across restarts; trips arrived are counted on from the last run's total.
/// </summary>
[ExecutionOrder(-5)]
public sealed class StatisticsRecorder : Component
{
    public const float DefaultInterval = 5f;

    public PlacementManager? placementManager;
    public ResourcesManager? resourcesManager;
    /// <summary>Seconds of game time between samples.</summary>
    public float interval = DefaultInterval;

    public CityHistory History { get; private set; } = new();
    string? _path;
    double _timeOffset;
    long _tripsOffset;
    int _arrivedAtStart;
    bool _forgotten;

    static int Arrived => TrafficStats.PedestriansArrived + TrafficStats.CarsArrived;

    /// <summary>Game time on the charts' clock: this run's game time after the earlier runs'.</summary>
    public double Now => _timeOffset + Time.timeAsDouble;
    /// <summary>Trips arrived since the city was first opened.</summary>
    public long Trips => _tripsOffset + Math.Max(0, Arrived - _arrivedAtStart);

    public CityFacts Facts() => CityFacts.Of(placementManager, resourcesManager, Trips);

    public override void Start()
    {
        _path = Path.Combine(Application.persistentDataPath, CityHistory.FileName);
        History = CityHistory.Load(_path);
        // A city without a history (a new one, also one started over within this run, when the world's
        // clock has long been running) starts its charts at 0:00.
        _timeOffset = (History.Last?.Time ?? 0) - Time.timeAsDouble;
        _tripsOffset = History.Last?.Trips ?? 0;
        _arrivedAtStart = Arrived;
        if (History.Samples.Count == 0) Sample();
        StartCoroutine(Sampling());
    }

    IEnumerator Sampling()
    {
        while (true)
        {
            yield return new WaitForSeconds(interval);
            Sample();
        }
    }

    /// <summary>Adds a sample of the city now and stores the history.</summary>
    public void Sample()
    {
        if (_forgotten) return;
        var f = Facts();
        History.Add(new HistorySample(Now, f.Money, f.Income, f.Roads, f.Residential, f.Industrial, f.Commercial, f.Trips));
        if (_path != null) History.Save(_path);
    }

    /// <summary>The city starts over: its history goes with it, and this recorder stops writing.</summary>
    public void Forget()
    {
        _forgotten = true;
        History.Clear();
        // A history still being written would come back after the removal.
        CityHistory.WaitForWrites();
        if (_path == null || !File.Exists(_path)) return;
        try { File.Delete(_path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Could not remove the city history {_path}: {ex.Message}");
        }
    }
}
