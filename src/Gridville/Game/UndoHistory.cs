using System.Globalization;
using Gridville.Economy;
using Gridville.Engine;
using Gridville.Map;

namespace Gridville.Game;

/// <summary>
/// The last fifty placements, sales and upgrades, with undo (Ctrl+Z) and redo (Ctrl+Y, Ctrl+Shift+Z).
/// Undo puts cells, shapes, levels, counts and prices back as they were and returns the money the action
/// moved; income earned meanwhile stays. Each undo and redo saves the city (and the wallet saves itself).
/// The history lives with the scene: a reset, which reloads it, starts a new one, and nothing of it is saved.
/// </summary>
/// <remarks>
/// The tools report through the wrappers below, which watch what a tool call did (a structure appearing or
/// going, money moving within the call) rather than asking the tools to keep records of their own.
/// </remarks>
public sealed class UndoHistory : Component
{
    public const int Capacity = 50;

    public PlacementManager placementManager = null!;
    public StructureManager structureManager = null!;
    public RoadManager roadManager = null!;
    public ResourcesManager resourcesManager = null!;
    public GameManager gameManager = null!;
    public UpgradeController? upgradeController;
    /// <summary>While this panel is up (the reset question), the keys do nothing.</summary>
    public GameObject? blockingPanel;

    readonly LinkedList<CityChange> _done = new();
    readonly Stack<CityChange> _undone = new();
    // The sell drag under way: its later sales join the change its press began.
    CityChange? _gesture;

    public bool CanUndo => _done.Count > 0;
    public bool CanRedo => _undone.Count > 0;
    public int UndoCount => _done.Count;
    public int RedoCount => _undone.Count;

    /// <summary>Why the last undo or redo was refused, for the pointer message; null when it went through.</summary>
    public string? LastRefusal { get; private set; }
    /// <summary>Host time of that refusal (a paused game still says it).</summary>
    public float RefusedAt { get; private set; }

    public override void Start()
    {
        if (upgradeController != null) upgradeController.Upgraded += OnUpgraded;
    }

    public override void OnDestroy()
    {
        if (upgradeController != null) upgradeController.Upgraded -= OnUpgraded;
    }

    public override void Update()
    {
        if (blockingPanel != null && blockingPanel.activeSelf) return;
        if (!Held(Key.LeftControl, Key.RightControl)) return;
        bool shift = Held(Key.LeftShift, Key.RightShift);
        if (Input.GetKeyDown(Key.Y) || (shift && Input.GetKeyDown(Key.Z))) Redo();
        else if (Input.GetKeyDown(Key.Z)) Undo();
    }

    // A quick chord can go down and up inside one frame; a modifier pressed this frame counts as held.
    static bool Held(Key left, Key right) =>
        Input.GetKey(left) || Input.GetKey(right) || Input.GetKeyDown(left) || Input.GetKeyDown(right);

    // ---- recording -----------------------------------------------------------------------

    public void Record(CityChange change)
    {
        if (change.IsEmpty) return;
        _done.AddLast(change);
        while (_done.Count > Capacity) _done.RemoveFirst();
        _undone.Clear();
    }

    /// <summary>A zone tool's press: records the structure it placed and what it cost.</summary>
    public Action<Vector3Int> Placing(Action<Vector3Int> place) => cell =>
    {
        var before = placementManager.GetStructureAt(cell);
        long money = resourcesManager.Money;
        place(cell);
        var after = placementManager.GetStructureAt(cell);
        if (after != null && after != before)
            Record(new CityChange(money - resourcesManager.Money, new Added(StructureRecord.Of(cell, after))));
    };

    /// <summary>The road tool's release: the tiles it makes permanent and everything its presses paid are one change.</summary>
    public Action FinishingRoad(Action finish) => () =>
    {
        var laid = placementManager.temporaryRoadobjects.Keys.ToList();
        long paid = roadManager.PaidForThisRoad;
        finish();
        var change = new CityChange { Paid = paid };
        foreach (var cell in laid)
            if (placementManager.GetStructureAt(cell) is { } tile) change.Edits.Add(new Added(StructureRecord.Of(cell, tile)));
        Record(change);
    };

    /// <summary>The sell tool: a press begins a change, the cells a drag passes over add their sales to it.</summary>
    public Action<Vector3Int> Selling(Action<Vector3Int> sell, bool beginsGesture) => cell =>
    {
        if (beginsGesture) _gesture = null;
        if (!placementManager.CheckIfPositionInBound(cell) || placementManager.GetStructureCovering(cell) is not { } found) return;
        var record = StructureRecord.Of(found.Origin, found.Structure);
        long money = resourcesManager.Money;
        sell(cell);
        if (placementManager.GetStructureAt(found.Origin) == found.Structure) return;
        long paid = money - resourcesManager.Money;
        if (_gesture != null && _done.Last?.Value == _gesture)
        {
            _gesture.Edits.Add(new Removed(record));
            _gesture.Paid += paid;
            return;
        }
        _gesture = new CityChange(paid, new Removed(record));
        Record(_gesture);
    };

    void OnUpgraded(StructureModel structure, int price)
    {
        var origin = Vector3Int.RoundToInt(structure.transform.position);
        Record(new CityChange(price, new LevelRaised(origin, structure.Level - 1)));
    }

    // ---- undo and redo -----------------------------------------------------------------

    public bool Undo()
    {
        if (_done.Last is not { } node) return false;
        var change = node.Value;
        if (!Apply(change, forward: false)) return false;
        _done.RemoveLast();
        _undone.Push(change);
        return true;
    }

    public bool Redo()
    {
        if (!_undone.TryPeek(out var change)) return false;
        if (!Apply(change, forward: true)) return false;
        _undone.Pop();
        _done.AddLast(change);
        return true;
    }

    /// <summary>Runs a change backwards (undo) or forwards (redo), money first; false when the wallet cannot pay.</summary>
    bool Apply(CityChange change, bool forward)
    {
        LastRefusal = null;
        _gesture = null;
        // A road half laid, or a card open on a structure about to go, would not survive the change.
        roadManager.CancelPlacingRoad();
        long owed = forward ? change.Paid : -change.Paid;
        if (owed > 0)
        {
            if (owed > int.MaxValue || !resourcesManager.TryToPayFor((int)owed))
            {
                LastRefusal = "Not enough money to " + (forward ? "redo" : "undo") + ": "
                    + owed.ToString(CultureInfo.InvariantCulture) + " needed";
                RefusedAt = Time.unscaledTime;
                EngineLog.Info(LastRefusal);
                return false;
            }
        }
        else if (owed < 0) resourcesManager.Wallet?.AddMoney(-owed);

        if (forward) foreach (var edit in change.Edits) Do(edit);
        else for (int i = change.Edits.Count - 1; i >= 0; i--) Undo(change.Edits[i]);
        gameManager.SaveGame();
        return true;
    }

    void Do(CityEdit edit)
    {
        switch (edit)
        {
            case Added a: Put(a.Structure); break;
            case Removed r: Take(r.Structure.Origin); break;
            case LevelRaised l: Relevel(l.Origin, l.FromLevel + 1); break;
        }
    }

    void Undo(CityEdit edit)
    {
        switch (edit)
        {
            case Added a: Take(a.Structure.Origin); break;
            case Removed r: Put(r.Structure); break;
            case LevelRaised l: Relevel(l.Origin, l.FromLevel); break;
        }
    }

    /// <summary>Builds the structure again free of charge, in its own look, level and facing.</summary>
    void Put(StructureRecord s)
    {
        if (s.Type == CellType.Road)
        {
            bool free = roadManager.FreeBuildingMode;
            roadManager.SetFreeBuildingMode(true);
            try
            {
                roadManager.PlaceRoad(s.Origin);
                roadManager.FinishPlacingRoad();
            }
            finally { roadManager.SetFreeBuildingMode(free); }
            return;
        }
        structureManager.PlaceLoadedStructure(s.Origin, s.PrefabIndex, s.Type, s.Level);
        if (placementManager.GetStructureAt(s.Origin) is not { } placed) return;
        placed.transform.localRotation = s.Rotation;
        placed.RoadPosition = s.RoadPosition;
        resourcesManager.StructureRestored(placed);
    }

    void Take(Vector3Int origin)
    {
        if (!placementManager.RemoveStructure(origin, save: false))
            EngineLog.Warning("Undo history: nothing stands at " + origin + " to take away");
    }

    void Relevel(Vector3Int origin, int level)
    {
        if (placementManager.GetStructureAt(origin) is not { } s) return;
        // Accounted as sold at the old level and built at the new one: counts stay, income moves by the difference.
        resourcesManager.StructureSold(s);
        s.SetLevel(level);
        resourcesManager.StructureRestored(s);
    }
}
