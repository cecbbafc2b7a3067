using Gridville.Engine;
using Gridville.Engine.UI;

namespace Gridville.Game;

/// <summary>
/// Keys that press the same buttons a click does: B the build panel, R road, X sell, 1 to 6 the zone
/// tools, U upgrade mode (closing the build panel first, as the upgrade card does). A key for a tool demand has
/// switched off says why by the pointer. While the reset question stands they are off, and Escape answers it
/// with "keep playing".
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    public UIController? uiController;
    public GameObject? resetConfirmPanel;
    public PointerMessage? pointerMessage;

    public override void Update()
    {
        if (uiController == null) return;
        if (resetConfirmPanel == null || !resetConfirmPanel.activeSelf) Shortcuts(uiController);
        else if (Input.GetKeyDown(Key.Escape)) resetConfirmPanel.SetActive(false);
    }

    void Shortcuts(UIController c)
    {
        if (Input.GetKeyDown(Key.B))
        {
            if (!c.Press(c.openBuildPanelButton)) c.Press(c.closeBuildPanelButton);
        }
        if (Input.GetKeyDown(Key.U))
        {
            // The upgrade button hides behind the open build panel; the key still means "upgrade mode".
            if (c.IsBuildPanelOpen) c.Press(c.closeBuildPanelButton);
            c.Press(c.upgradeModeButton);
        }
        Tool(c, Key.R, c.placeRoadButton);
        Tool(c, Key.X, c.sellBuildingsButton);
        Tool(c, Key.Alpha1, c.placeResidentialButton);
        Tool(c, Key.Alpha2, c.placeIndustrialButton);
        Tool(c, Key.Alpha3, c.placeCommercialButton);
        Tool(c, Key.Alpha4, c.placeBigResidentialButton);
        Tool(c, Key.Alpha5, c.placeBigIndustrialButton);
        Tool(c, Key.Alpha6, c.placeBigCommercialButton);
    }

    /// <summary>A tool key opens the build panel first when it is closed.</summary>
    void Tool(UIController c, Key key, Button? button)
    {
        if (!Input.GetKeyDown(key) || button == null) return;
        if (!c.IsBuildPanelOpen) c.Press(c.openBuildPanelButton);
        if (!c.Press(button) && !button.interactable && button.gameObject.activeInHierarchy) pointerMessage?.SayBlocked(button);
    }
}
