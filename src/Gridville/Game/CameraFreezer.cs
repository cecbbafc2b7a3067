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
}
