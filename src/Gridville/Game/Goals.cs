using System.Globalization;
using Gridville.Engine.UI;

namespace Gridville.Game;

/// <summary>One milestone: its name and how far the city is towards its target.</summary>
public sealed record Goal(string Id, string Title, long Target, Func<CityFacts, long> Progress);

/// <summary>
/// The milestones a player can reach with what the game has. Each is reached once: a toast says so,
/// the statistics panel lists them with their progress, and the reached ones are kept in the preferences.
/// </summary>
[UpdateOncePerFrame]
public sealed class Goals : Component
{
    public const string ReachedPreference = "goalsReached";
    public const float ToastSeconds = 4f;
    /// <summary>Seconds of host time between looks at the city.</summary>
    public const float CheckInterval = 0.25f;

    public static readonly Goal[] All =
    {
        new("firstRoad", "First road", 1, f => f.Roads),
        new("firstShop", "First shop", 1, f => f.Commercial),
        new("income10", "Income of 10 per second", 10, f => f.Income),
        new("buildings25", "25 buildings", 25, f => f.Buildings),
        new("everyKind", "Every kind built", CityFacts.ZoneKinds, f => f.KindsBuilt),
        new("firstUpgrade", "First upgrade", 1, f => f.Upgraded ? 1 : 0),
        new("income50", "Income of 50 per second", 50, f => f.Income),
        new("buildings100", "100 buildings", 100, f => f.Buildings),
        new("trips1000", "1,000 trips arrived", 1000, f => f.Trips),
    };

    public StatisticsRecorder? recorder;
    public GameObject? toast;
    public Label? toastText;

    readonly HashSet<string> _reached = new(StringComparer.Ordinal);
    readonly Queue<string> _toasts = new();
    float _toastLeft;
    float _sinceCheck = float.MaxValue;

    /// <summary>Raised once for each goal as it is reached.</summary>
    public event Action<Goal>? Reached;

    public bool IsReached(string id) => _reached.Contains(id);
    public IReadOnlyCollection<string> ReachedIds => _reached;

    public override void Awake()
    {
        foreach (var id in PlayerPreferences.GetString(ReachedPreference, "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            _reached.Add(id);
    }

    public override void Start() => toast?.SetActive(false);

    public override void Update()
    {
        _sinceCheck += Time.unscaledDeltaTime;
        if (_sinceCheck >= CheckInterval) { _sinceCheck = 0; Check(); }
        ShowToasts();
    }

    /// <summary>Looks at the city now and marks every goal it has reached.</summary>
    public void Check()
    {
        if (recorder == null) return;
        var facts = recorder.Facts();
        bool changed = false;
        foreach (var goal in All)
        {
            if (_reached.Contains(goal.Id) || goal.Progress(facts) < goal.Target) continue;
            _reached.Add(goal.Id);
            changed = true;
            EngineLog.Info("Goal reached: " + goal.Title);
            _toasts.Enqueue(goal.Title);
            Reached?.Invoke(goal);
        }
        // Ids this version does not know stay stored, for a version that does.
        if (changed) PlayerPreferences.Set(ReachedPreference, string.Join(",", _reached));
    }

    void ShowToasts()
    {
        if (toast == null) return;
        if (_toastLeft > 0)
        {
            _toastLeft -= Time.unscaledDeltaTime;
            if (_toastLeft > 0) return;
            toast.SetActive(false);
        }
        if (_toasts.Count == 0) return;
        // Goals reached together (a city opened for the first time) share one toast.
        var titles = new List<string>();
        while (_toasts.Count > 0) titles.Add(_toasts.Dequeue());
        if (toastText != null) toastText.text = ToastText(titles);
        toast.SetActive(true);
        _toastLeft = ToastSeconds;
    }

    public static string ToastText(IReadOnlyList<string> titles) => titles.Count switch
    {
        1 => "Goal reached: " + titles[0],
        2 => "Goals reached: " + titles[0] + " and " + titles[1],
        _ => "Goals reached: " + titles[0] + ", " + titles[1] + " and " + (titles.Count - 2).ToString(CultureInfo.InvariantCulture) + " more",
    };

    /// <summary>"12 / 50", or "Reached".</summary>
    public string ProgressText(Goal goal, CityFacts facts) => IsReached(goal.Id)
        ? "Reached"
        : Math.Min(goal.Progress(facts), goal.Target).ToString("#,0", CultureInfo.InvariantCulture) + " / " + goal.Target.ToString("#,0", CultureInfo.InvariantCulture);
}
