using System.Numerics;
using Gridville.Engine;
using Gridville.Engine.UI;

namespace Gridville.Game;

/// <summary>
/// The undo and redo buttons: greyed when there is nothing to undo or redo, and kept where the player can
/// reach them, beside the build button or, while the build panel covers it, just above the panel.
/// </summary>
public sealed class UndoButtons : Component
{
    public UndoHistory? history;
    public UIController? uiController;
    public Button? undoButton;
    public Button? redoButton;
    /// <summary>The undo button's bottom-right corner, from the window's bottom-right, reference pixels.</summary>
    public Vector2 closedPlace;
    public Vector2 openPlace;
    public Vector2 size = new(96, 52);

    public override void Update()
    {
        if (history == null) return;
        bool open = uiController != null && uiController.IsBuildPanelOpen;
        var at = open ? openPlace : closedPlace;
        Place(redoButton, at, history.CanRedo);
        Place(undoButton, at - new Vector2(size.X + 8, 0), history.CanUndo);
    }

    void Place(Button? button, Vector2 corner, bool can)
    {
        if (button == null) return;
        button.interactable = can;
        var rect = button.GetComponent<UIRect>();
        if (rect == null) return;
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(1, 0);
        rect.anchoredPosition = corner;
        rect.sizeDelta = size;
    }
}
