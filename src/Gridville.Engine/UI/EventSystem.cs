using System.Numerics;

namespace Gridville.Engine.UI;

public readonly record struct UIRaycastResult(GameObject gameObject, int layer);

/// <summary>Ray casts screen points against interface elements and dispatches presses and releases to them.</summary>
public static class EventSystem
{
    public static List<UIRaycastResult> RaycastAll(Vector2 screenPoint) => new();
    public static bool IsPointerOverGameObject() => false;
    internal static void Dispatch(World world) { }
}
