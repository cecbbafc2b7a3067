using Gridville.Engine.UI;

namespace Gridville.Game;

/// <summary>
/// The statistics, settings and help panels: each opens with its button or key and closes with the same,
/// its close button or Escape; opening one closes the others.
/// </summary>
[UpdateOncePerFrame]
public sealed class SidePanels : Component
{
    public sealed record Entry(GameObject Panel, Button? Open, Button? Close, Key Key);

    public List<Entry> panels = new();
    /// <summary>While shown (a question that wants an answer), the keys are left alone.</summary>
    public GameObject? modalPanel;

    public override void Start()
    {
        foreach (var e in panels)
        {
            var entry = e;
            entry.Open?.AddListener(() => Toggle(entry.Panel));
            entry.Close?.AddListener(() => entry.Panel.SetActive(false));
        }
    }

    /// <summary>The panel shown now, or none.</summary>
    public GameObject? OpenPanel => panels.FirstOrDefault(e => e.Panel.activeSelf)?.Panel;

    public void Toggle(GameObject panel)
    {
        bool open = !panel.activeSelf;
        foreach (var e in panels) if (e.Panel != panel && e.Panel.activeSelf) e.Panel.SetActive(false);
        panel.SetActive(open);
        EngineLog.Info($"Panel {panel.name} {(open ? "open" : "closed")}");
    }

    public override void Update()
    {
        if (modalPanel != null && modalPanel.activeInHierarchy) return;
        foreach (var e in panels)
            if (Input.GetKeyDown(e.Key)) { Toggle(e.Panel); return; }
        if (Input.GetKeyDown(Key.Escape) && OpenPanel is { } shown) shown.SetActive(false);
    }
}
