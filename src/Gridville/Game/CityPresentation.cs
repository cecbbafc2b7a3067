using System.Globalization;
using System.Numerics;
using Gridville.Economy;
using Gridville.Engine;
using Gridville.Engine.Hosting;
using Gridville.Engine.UI;
using Gridville.Map;

namespace Gridville.Game;

/// <summary>
/// What the map shows around the tools: the grid lines while a tool is picked, the cell (or two-by-two
/// block) under the pointer, and the developer overlay's lines about the pointer, the tool and the economy.
/// </summary>
[UpdateOncePerFrame]
public sealed class CityPresentation : Component
{
    public UIController? uiController;
    public UpgradeController? upgradeController;
    public PlacementManager? placementManager;
    public ResourcesManager? resourcesManager;
    public ObjectDetector? objectDetector;
    /// <summary>Shares its interface test, so a frame with a press walks the interface once.</summary>
    public InputManager? inputManager;
    public Camera? mainCamera;
    public RoadManager? roadManager;

    public Color gridColor = new(1f, 1f, 1f, 0.55f);
    public Color buildColor = new(1f, 0.84f, 0.2f);
    public Color blockedColor = new(0.9f, 0.25f, 0.2f);
    /// <summary>What a press of the sell tool would sell: its own colour, not the refusal red.</summary>
    public Color sellColor = new(0.3f, 0.78f, 1f);
    /// <summary>The sell tool over a cell where a press would sell nothing.</summary>
    public Color nothingColor = new(1f, 1f, 1f, 0.6f);
    public float gridLineWidth = 0.05f;
    public float highlightWidth = 0.12f;
    /// <summary>The player's setting: grid lines while a tool is picked, or none.</summary>
    public bool gridOverlay = true;

    GameObject? _grid;
    // Each grid line with its offset from the map's edge, to draw every n-th one far out.
    readonly List<(LineRenderer line, int index)> _gridLines = new();
    int _gridStep;
    float _gridWidth;
    LineRenderer? _highlight;
    Vector3Int? _cell;
    Func<string>[] _overlayLines = Array.Empty<Func<string>>();
    PlacementVerdict? _judge;
    // The last verdict judged, and the cell the picked tool has just built on while the pointer stays there.
    (Button tool, Vector3Int cell, VerdictKind kind)? _lastJudged;
    (Button tool, Vector3Int cell)? _justBuilt;

    /// <summary>What a press of the picked tool under the pointer would do this frame.</summary>
    public Verdict Verdict { get; private set; } = Verdict.Nothing;

    /// <summary>The judge of presses, shared with the pointer's message and the tool buttons.</summary>
    public PlacementVerdict? Judge => _judge ??= uiController != null && placementManager != null && resourcesManager != null
        ? new PlacementVerdict(uiController, placementManager, resourcesManager, roadManager)
        : null;

    /// <summary>The picked tool's button, or none (upgrade mode is not a tool).</summary>
    public Button? ActiveTool
    {
        get
        {
            var ui = uiController;
            if (ui == null) return null;
            foreach (var b in ui.buttonList)
            {
                if (b == ui.upgradeModeButton) continue;
                var outline = b.GetComponent<Outline>();
                if (outline != null && outline.enabled) return b;
            }
            return null;
        }
    }

    public bool GridVisible => _grid != null && _grid.activeSelf;
    /// <summary>The origin cell of the outlined block this frame, when one is shown.</summary>
    public Vector3Int? HighlightedCell => _highlight != null && _highlight.gameObject.activeSelf ? _highlightedCell : null;
    Vector3Int _highlightedCell;

    public override void Start()
    {
        int width = placementManager?.width ?? 0, height = placementManager?.height ?? 0;
        _grid = BuildGrid(width, height);
        _grid.SetActive(false);

        var highlight = new GameObject("CellHighlight", transform);
        _highlight = highlight.AddComponent<LineRenderer>();
        _highlight.width = highlightWidth;
        highlight.SetActive(false);

        _overlayLines = new Func<string>[] { PointerLine, ToolLine, EconomyLine };
        gameObject.World.OverlayLines.AddRange(_overlayLines);
    }

    public override void OnDestroy()
    {
        foreach (var line in _overlayLines) gameObject.World.OverlayLines.Remove(line);
    }

    GameObject BuildGrid(int width, int height)
    {
        var grid = new GameObject("GridLines", transform);
        const float y = 0.015f;
        for (int x = 0; x <= width; x++)
            AddLine(grid, new Vector3(x - 0.5f, y, -0.5f), new Vector3(x - 0.5f, y, height - 0.5f), x == width ? 0 : x);
        for (int z = 0; z <= height; z++)
            AddLine(grid, new Vector3(-0.5f, y, z - 0.5f), new Vector3(width - 0.5f, y, z - 0.5f), z == height ? 0 : z);
        _gridStep = 1;
        _gridWidth = gridLineWidth;
        return grid;
    }

    // The far edge counts as index 0, so the map's outline is drawn at every step.
    void AddLine(GameObject parent, Vector3 a, Vector3 b, int index)
    {
        var line = new GameObject("GridLine", parent.transform).AddComponent<LineRenderer>();
        line.width = gridLineWidth;
        line.startColor = line.endColor = gridColor;
        line.SetPositions(new[] { a, b });
        _gridLines.Add((line, index));
    }

    /// <summary>Thins the grid out and widens its lines as the camera pulls back.</summary>
    void FitGridToZoom()
    {
        if (mainCamera == null) return;
        var cam = mainCamera.transform;
        float down = -cam.forward.Y;
        if (down < 0.05f) return;
        float ppc = GridLineSpacing.PixelsPerCell(cam.position.Y / down, mainCamera.fieldOfView, Screen.height);
        int step = GridLineSpacing.Step(ppc);
        float width = GridLineSpacing.Width(ppc, gridLineWidth);
        // Only a real change touches the lines.
        if (step == _gridStep && Math.Abs(width - _gridWidth) <= 0.1f * _gridWidth) return;
        _gridStep = step;
        _gridWidth = width;
        foreach (var (line, index) in _gridLines)
        {
            line.width = width;
            line.gameObject.SetActive(index % step == 0);
        }
    }

    /// <summary>Cells between the grid lines drawn now.</summary>
    public int GridStep => _gridStep;

    public override void Update()
    {
        var tool = ActiveTool;
        _grid?.SetActive(tool != null && gridOverlay);
        if (GridVisible) FitGridToZoom();
        _cell = PointerCell();
        UpdateHighlight(tool);
        if (DeveloperOverlay.Visible && _cell is { } cell) OutlineCellForOverlay(cell);
    }

    Vector3Int? PointerCell()
    {
        if (objectDetector == null || mainCamera == null) return null;
        if (inputManager != null ? inputManager.IsPointerOverInterface() : UIController.IsPointerOverUI()) return null;
        return objectDetector.RaycastGround(mainCamera.ScreenPointToRay(Input.mousePosition));
    }

    /// <summary>
    /// Right after a press built on the cell under the pointer, that cell is taken: saying so in red would read
    /// as a failed press. Nothing is said there until the pointer moves on or the tool changes.
    /// </summary>
    Verdict JustBuiltAware(Verdict verdict, Button tool, Vector3Int cell)
    {
        if (_justBuilt is { } built && (built.tool != tool || built.cell != cell)) _justBuilt = null;
        bool taken = verdict.Kind == VerdictKind.Refused && verdict.Message == Verdict.CellTaken;
        if (taken && _lastJudged is { } last && last.tool == tool && last.cell == cell && last.kind is VerdictKind.Builds or VerdictKind.Laying)
            _justBuilt = (tool, cell);
        if (!taken) _justBuilt = null;
        _lastJudged = (tool, cell, verdict.Kind);
        return _justBuilt != null ? Verdict.Nothing : verdict;
    }

    void UpdateHighlight(Button? tool)
    {
        if (_highlight == null) return;
        var ui = uiController;
        Vector3Int? target = null;
        int size = 1;
        Color color = buildColor;
        Verdict = Verdict.Nothing;
        bool aroundStructure = false;
        if (tool != null && ui != null)
        {
            if (_cell is { } c && Judge is { } judge)
            {
                Verdict = JustBuiltAware(judge.For(tool, c), tool, c);
                color = Verdict.Kind switch
                {
                    VerdictKind.Sells => sellColor,
                    VerdictKind.NothingToSell => nothingColor,
                    VerdictKind.Refused => blockedColor,
                    _ => buildColor,
                };
                if (Verdict.Kind != VerdictKind.None)
                {
                    target = Verdict.Origin;
                    size = Verdict.Size;
                    aroundStructure = Verdict.Kind == VerdictKind.Sells;
                }
            }
        }
        else if (upgradeController != null)
        {
            // The structure the upgrade panel is open for, or in upgrade mode the one under the pointer.
            var structure = upgradeController.SelectedStructure;
            if (structure.IsMissing() && upgradeController.IsUpgradeMode && _cell is { } c && placementManager != null)
                structure = placementManager.GetStructureCovering(c)?.Structure;
            if (structure.IsAlive() && structure!.BuildingType != CellType.Road)
            {
                target = Vector3Int.RoundToInt(structure.transform.position);
                size = structure.BuildingType.IsBig() ? 2 : 1;
                aroundStructure = true;
            }
        }
        _highlight.gameObject.SetActive(target != null);
        if (target is not { } cell) return;
        _highlightedCell = cell;
        // The outline is redrawn only when it moves, grows or changes colour, not every frame.
        if (_outlineShown == (cell, size, color, aroundStructure)) return;
        _outlineShown = (cell, size, color, aroundStructure);
        // Around a building the frame stands a little outside its walls, where a roof cannot hide it.
        float m = aroundStructure ? StructureMargin : 0f;
        float x0 = cell.x - 0.5f - m, z0 = cell.z - 0.5f - m, x1 = cell.x - 0.5f + size + m, z1 = cell.z - 0.5f + size + m;
        const float y = 0.03f;
        _highlight.startColor = _highlight.endColor = color;
        _outline[0] = new Vector3(x0, y, z0);
        _outline[1] = new Vector3(x1, y, z0);
        _outline[2] = new Vector3(x1, y, z1);
        _outline[3] = new Vector3(x0, y, z1);
        _outline[4] = _outline[0];
        _highlight.SetPositions(_outline);
    }

    readonly Vector3[] _outline = new Vector3[5];
    (Vector3Int Cell, int Size, Color Color, bool Around)? _outlineShown;

    /// <summary>How far the frame around a building stands outside its cells.</summary>
    public const float StructureMargin = 0.1f;


    static void OutlineCellForOverlay(Vector3Int cell)
    {
        var c = new Color(0.2f, 1f, 1f);
        float x0 = cell.x - 0.5f, z0 = cell.z - 0.5f, x1 = x0 + 1, z1 = z0 + 1;
        DebugDraw.Line(new Vector3(x0, 0.05f, z0), new Vector3(x1, 0.05f, z1), c);
        DebugDraw.Line(new Vector3(x1, 0.05f, z0), new Vector3(x0, 0.05f, z1), c);
        DebugDraw.Line(new Vector3(cell.x, 0, cell.z), new Vector3(cell.x, 1.5f, cell.z), c);
    }

    string PointerLine()
    {
        if (_cell is not { } cell) return "Cell: none";
        string kind = placementManager != null && placementManager.CheckIfPositionInBound(cell)
            ? placementManager.placementGrid[cell.x, cell.z].ToString()
            : "outside the map";
        return string.Create(CultureInfo.InvariantCulture, $"Cell: ({cell.x}, {cell.z}) {kind}");
    }

    string ToolLine()
    {
        var tool = ActiveTool;
        bool upgrade = upgradeController != null && upgradeController.IsUpgradeMode;
        return "Tool: " + (tool != null ? tool.gameObject.name : "none") + (upgrade ? ", upgrade mode" : "");
    }

    string EconomyLine()
    {
        var r = resourcesManager;
        if (r == null) return "";
        return string.Create(CultureInfo.InvariantCulture,
            $"Money: {r.Money}  Income: {r.TotalIncomeInSec}/s  Counts: {r.ResidentialCount}/{r.IndustrialCount}/{r.CommercialCount}");
    }
}
