namespace Gridville.Engine.UI;

/// <summary>
/// Walks every shown interface object in drawing order: root canvases by sorting order, then each canvas
/// depth first, a parent before its children and later siblings after earlier ones (so drawn over them).
/// Inactive objects and everything below them are skipped.
/// </summary>
internal static class UITree
{
    /// <param name="button">The nearest active, enabled button at or above the object (where a press on it goes).</param>
    /// <param name="dimmed">An enabled button at or above the object is not interactable.</param>
    internal readonly record struct Node(GameObject go, ScreenRect rect, float scale, Button? button, bool dimmed);

    internal static void Walk(World world, Action<Node> enter, Action<Node>? exit = null)
    {
        var state = world.Interface;
        var roots = state.RentRoots();
        try
        {
            Canvas.RootsInDrawOrder(world, roots);
            foreach (var canvas in roots)
            {
                var go = canvas.gameObject;
                float scale = canvas.scaleFactor;
                var own = ButtonOn(go);
                var node = new Node(go, canvas.pixelRect, scale, own, own != null && !own.interactable);
                Visit(node, enter, exit);
            }
        }
        finally { state.ReturnRoots(roots); }
    }

    static Button? ButtonOn(GameObject go)
    {
        var b = go.GetComponent<Button>();
        return b != null && b.enabled ? b : null;
    }

    static void Visit(Node node, Action<Node> enter, Action<Node>? exit)
    {
        enter(node);
        var t = node.go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (!go.activeSelf || go.IsDestroyed) continue;
            var r = go.GetComponent<UIRect>();
            var rect = r != null ? r.Resolve(node.rect, node.scale) : node.rect;
            var own = ButtonOn(go);
            bool dimmed = node.dimmed || (own != null && !own.interactable);
            Visit(new Node(go, rect, node.scale, own ?? node.button, dimmed), enter, exit);
        }
        exit?.Invoke(node);
    }

    /// <summary>Whether some enabled graphic of the object catches the pointer.</summary>
    internal static bool IsRaycastTarget(GameObject go)
    {
        var components = go.components;
        // By index: a foreach over the read-only list would box its enumerator for every object of every frame.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.raycastTarget && g.enabled && !g.IsDestroyed) return true;
        return false;
    }
}
