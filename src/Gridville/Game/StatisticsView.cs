using System.Globalization;
using System.Numerics;
using Gridville.Engine.UI;
using Gridville.Persistence;

namespace Gridville.Game;

/// <summary>
/// The statistics panel's contents: four line charts over the city's history (money, income per second,
/// structures of each kind, trips arrived per minute), each scaled to its data with labelled axes, and the
/// goals with their progress. Redrawn while shown, when a sample arrives and once a second.
/// </summary>
[UpdateOncePerFrame]
public sealed class StatisticsView : Component
{
    /// <summary>A chart and the labels of its axes: three on the value axis (bottom to top), two on the time axis.</summary>
    public sealed class ChartParts
    {
        public LineChart chart = null!;
        public Label[] valueLabels = Array.Empty<Label>();
        public Label timeStart = null!;
        public Label timeEnd = null!;
    }

    /// <summary>One goal's row.</summary>
    public sealed record GoalRow(Goal Goal, Label Progress, Bar Bar, Image Tick);

    public StatisticsRecorder? recorder;
    public Goals? goals;
    public ChartParts? money, income, structures, trips;
    public List<GoalRow> goalRows = new();
    public Color moneyColor, incomeColor, tripsColor;
    public Color[] structureColors = Array.Empty<Color>();

    /// <summary>How much wider each line is than the one drawn over it, reference pixels.</summary>
    public const float NestedLineStep = 3f;

    int _shownRevision = -1;
    float _sinceRefresh;

    // Drawn at once when the panel opens, not a frame later.
    public override void OnEnable() => Refresh();

    public override void Update()
    {
        if (recorder == null) return;
        _sinceRefresh += Time.unscaledDeltaTime;
        if (_shownRevision == recorder.History.Revision && _sinceRefresh < 1f) return;
        Refresh();
    }

    public void Refresh()
    {
        if (recorder == null) return;
        _sinceRefresh = 0;
        _shownRevision = recorder.History.Revision;
        var samples = recorder.History.Samples;
        Draw(money, samples, (s => s.Money, moneyColor));
        Draw(income, samples, (s => s.Income, incomeColor));
        var kinds = new Func<HistorySample, double>[] { s => s.Roads, s => s.Residential, s => s.Industrial, s => s.Commercial };
        Draw(structures, samples, kinds.Select((k, i) => (k, i < structureColors.Length ? structureColors[i] : Color.white)).ToArray());
        DrawTrips(samples);

        if (goals == null) return;
        var facts = recorder.Facts();
        foreach (var row in goalRows)
        {
            bool reached = goals.IsReached(row.Goal.Id);
            row.Progress.text = goals.ProgressText(row.Goal, facts);
            row.Bar.value = reached ? 1f : (float)Math.Min(1.0, row.Goal.Progress(facts) / (double)row.Goal.Target);
            row.Tick.gameObject.SetActive(reached);
        }
    }

    void Draw(ChartParts? parts, IReadOnlyList<HistorySample> samples, params (Func<HistorySample, double> Value, Color Color)[] lines)
    {
        if (parts == null) return;
        var series = lines.Select(l => (l.Color, samples.Select(s => new Vector2((float)s.Time, (float)l.Value(s))).ToList())).ToList();
        Show(parts, series, samples);
    }

    void DrawTrips(IReadOnlyList<HistorySample> samples)
    {
        if (trips == null) return;
        var points = new List<Vector2>();
        for (int i = 1; i < samples.Count; i++)
        {
            double dt = samples[i].Time - samples[i - 1].Time;
            if (dt <= 0) continue;
            points.Add(new Vector2((float)samples[i].Time, (float)(Math.Max(0, samples[i].Trips - samples[i - 1].Trips) / dt * 60.0)));
        }
        Show(trips, new List<(Color, List<Vector2>)> { (tripsColor, points) }, samples);
    }

    static void Show(ChartParts parts, List<(Color Color, List<Vector2> Points)> series, IReadOnlyList<HistorySample> samples)
    {
        var chart = parts.chart;
        chart.series.Clear();
        // Each line is drawn thinner than the ones before it, on top of them: lines with the same values show
        // as nested stripes of every colour instead of the last hiding the others.
        for (int i = 0; i < series.Count; i++)
            chart.series.Add(new ChartSeries { color = series[i].Color, points = series[i].Points, width = chart.lineWidth + NestedLineStep * (series.Count - 1 - i) });
        double start = samples.Count > 0 ? samples[0].Time : 0;
        double end = samples.Count > 0 ? samples[^1].Time : 0;
        // A minute wide at least, so a new city's first samples do not fill the whole width.
        end = Math.Max(end, start + 60);
        double low = 0, high = 0;
        foreach (var (_, points) in series)
            foreach (var p in points) { low = Math.Min(low, p.Y); high = Math.Max(high, p.Y); }
        double top = NiceCeiling(high), bottom = low < 0 ? -NiceCeiling(-low) : 0;
        chart.xMin = (float)start;
        chart.xMax = (float)end;
        chart.yMin = (float)bottom;
        chart.yMax = (float)top;
        chart.yTicks = new[] { (float)((bottom + top) / 2), (float)top };
        for (int i = 0; i < parts.valueLabels.Length; i++)
        {
            double v = parts.valueLabels.Length == 1 ? top : bottom + (top - bottom) * i / (parts.valueLabels.Length - 1);
            parts.valueLabels[i].text = Compact(v);
        }
        parts.timeStart.text = Clock(start);
        parts.timeEnd.text = Clock(end);
    }

    /// <summary>The smallest of 1, 2, 2.5 and 5 times a power of ten at or above the value (1 for nothing).</summary>
    public static double NiceCeiling(double value)
    {
        if (!(value > 0) || !double.IsFinite(value)) return 1;
        double unit = Math.Pow(10, Math.Floor(Math.Log10(value)));
        foreach (double f in new[] { 1, 2, 2.5, 5, 10 })
            if (f * unit >= value * (1 - 1e-12)) return f * unit;
        return 10 * unit;
    }

    /// <summary>A value for an axis label: 950, 12.5k, 3M.</summary>
    public static string Compact(double v)
    {
        double a = Math.Abs(v);
        string text = a >= 1e6 ? (v / 1e6).ToString("0.##", CultureInfo.InvariantCulture) + "M"
            : a >= 1e4 ? (v / 1e3).ToString("0.#", CultureInfo.InvariantCulture) + "k"
            : v.ToString("0.##", CultureInfo.InvariantCulture);
        return text;
    }

    /// <summary>Game time for the time axis: 0:45, 12:30, 1:02:03.</summary>
    public static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Round(seconds)));
        return t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes}:{t.Seconds:00}");
    }
}
