using Gridville.Engine;

namespace Gridville.Game;

/// <summary>Switches the camera controller off while a panel needs the pointer for itself.</summary>
public sealed class CameraFreezer : Component
{
    public CameraMovement? cameraMovement;

    public void SetCameraMovement(bool enabled)
    {
        if (cameraMovement != null) cameraMovement.enabled = enabled;
    }

    /// <summary>While building, a drag of the left button (or one finger) is the tool's; zoom, tilt and turn still work.</summary>
    public void SetBuilding(bool building)
    {
        if (cameraMovement != null) cameraMovement.dragMoves = !building;
    }
}
