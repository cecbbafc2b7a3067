using System.Numerics;
using Gridville.Engine;
using Gridville.Engine.UI;

namespace Gridville.Game;

/// <summary>
/// The undo and redo buttons: greyed when there is nothing to undo or redo, and kept where the player can
/// reach them: side by side beside the build button, or, while the build panel covers that corner, stacked
/// in the panel between the tools and the Stop button.
/// </summary>
public sealed class UndoButtons : Component
{
    public UndoHistory? history;
    public UIController? uiController;
    public Button? undoButton;
    public Button? redoButton;

    /// <summary>Each button's rect while the panel is closed and while it is open: its bottom-right corner from the window's, and its size, reference pixels.</summary>
    public (Vector2 Corner, Vector2 Size) undoClosed, redoClosed, undoOpen, redoOpen;

    public override void Update()
    {
        if (history == null) return;
        bool open = uiController != null && uiController.IsBuildPanelOpen;
        Place(undoButton, open ? undoOpen : undoClosed, history.CanUndo);
        Place(redoButton, open ? redoOpen : redoClosed, history.CanRedo);
    }

    static void Place(Button? button, (Vector2 Corner, Vector2 Size) place, bool can)
    {
        if (button == null) return;
        button.interactable = can;
        var rect = button.GetComponent<UIRect>();
        if (rect == null) return;
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(1, 0);
        rect.anchoredPosition = place.Corner;
        rect.sizeDelta = place.Size;
    }
}
