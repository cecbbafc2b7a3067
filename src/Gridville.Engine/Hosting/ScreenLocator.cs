using System.Numerics;

namespace Gridville.Engine.Hosting;

/// <summary>Where on screen a named object is: the centre of an interface element, or a scene object seen by the main camera.</summary>
public static class ScreenLocator
{
    public static Vector2? Locate(string name)
    {
        var go = GameObject.Find(name);
        if (go == null) return null;
        if (UI.Canvas.RootOf(go) != null) return UI.EventSystem.ScreenCenterOf(go);
        var cam = Camera.main;
        if (cam == null) return null;
        var s = cam.WorldToScreenPoint(go.transform.position);
        return s.Z > 0 ? new Vector2(s.X, s.Y) : null;
    }
}
