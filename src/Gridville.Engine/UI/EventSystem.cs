using System.Numerics;

namespace Gridville.Engine.UI;

/// <summary>An interface element under a screen point, with the layer of its object.</summary>
public readonly record struct UIRaycastResult(GameObject gameObject, int layer);

/// <summary>
/// Ray casts screen points against interface elements and turns presses and releases of the primary
/// pointer button into button clicks. The world calls <see cref="Dispatch"/> right after polling input.
/// </summary>
public static class EventSystem
{
    /// <summary>
    /// Every shown element with a ray-cast graphic whose rect contains the point (screen pixels, y up),
    /// topmost first. Elements on any layer are reported, each with its object's layer.
    /// </summary>
    public static List<UIRaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<UIRaycastResult>();
        if (!World.HasCurrent) return list;
        foreach (var n in Hits(World.Current, screenPoint)) list.Add(new UIRaycastResult(n.go, n.go.layer));
        return list;
    }

    /// <summary>True when some element on the layer is under the point (screen pixels, y up); <see cref="RaycastAll"/> without the list.</summary>
    public static bool IsOverLayer(Vector2 screenPoint, int layer)
    {
        if (!World.HasCurrent) return false;
        var search = PointSearch.Rent(screenPoint, layer);
        try
        {
            UITree.Walk(World.Current, search.Enter);
            return search.Top != null;
        }
        finally { search.Return(); }
    }

    /// <summary>True when the pointer is over any interface element (whatever its layer).</summary>
    public static bool IsPointerOverGameObject()
    {
        if (!World.HasCurrent) return false;
        var world = World.Current;
        return TopHit(world, world.Input.PointerPosition) != null;
    }

    /// <summary>The screen centre of a shown interface element (pixels, y up), or none when it is hidden, gone or not below a canvas.</summary>
    public static Vector2? ScreenCenterOf(GameObject? go)
    {
        if (go.IsMissing() || !go!.activeInHierarchy) return null;
        var canvas = Canvas.RootOf(go);
        if (canvas == null || !canvas.isActiveAndEnabled || canvas.gameObject == go) return null;
        return UIRect.ScreenRectOf(go).center;
    }

    /// <summary>The button a press at the point would go to: the nearest button at or above the topmost hit element.</summary>
    public static Button? ButtonAt(Vector2 screenPoint)
        => World.HasCurrent ? TopHit(World.Current, screenPoint)?.button : null;

    /// <summary>The tooltip of the element under the pointer, once the pointer has rested there long enough.</summary>
    internal static Tooltip? ShownTooltip(World world)
    {
        var state = world.Interface;
        var t = state.Tooltip;
        if (t.IsMissing() || !t!.isActiveAndEnabled || string.IsNullOrEmpty(t.text)) return null;
        return state.TooltipRest >= Tooltip.Delay ? t : null;
    }

    /// <summary>The nearest enabled tooltip at or above an object.</summary>
    static Tooltip? TooltipAbove(GameObject? go)
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var tip = t.gameObject.GetComponent<Tooltip>();
            if (tip != null && tip.enabled) return tip;
        }
        return null;
    }

    static List<UITree.Node> Hits(World world, Vector2 p)
    {
        var hits = new List<UITree.Node>();
        UITree.Walk(world, n =>
        {
            if (n.rect.Contains(p) && UITree.IsRaycastTarget(n.go)) hits.Add(n);
        });
        hits.Reverse();
        return hits;
    }

    static UITree.Node? TopHit(World world, Vector2 p)
    {
        var search = PointSearch.Rent(p, AnyLayer);
        try
        {
            UITree.Walk(world, search.Enter);
            return search.Top;
        }
        finally { search.Return(); }
    }

    const int AnyLayer = -1;

    /// <summary>
    /// The topmost hit element at a point (optionally only on one layer), found by a walk whose visitor is
    /// made once per thread, so the per-frame look-ups (hover, clicks, the pointer over the interface) make no garbage.
    /// </summary>
    sealed class PointSearch
    {
        [ThreadStatic] static PointSearch? _spare;

        Vector2 _point;
        int _layer;
        public UITree.Node? Top;
        public readonly Action<UITree.Node> Enter;

        PointSearch() => Enter = Visit;

        public static PointSearch Rent(Vector2 point, int layer)
        {
            // A search started while another runs on this thread gets its own.
            var search = _spare ?? new PointSearch();
            _spare = null;
            search._point = point;
            search._layer = layer;
            search.Top = null;
            return search;
        }

        public void Return()
        {
            Top = null;
            _spare = this;
        }

        void Visit(UITree.Node n)
        {
            if (n.rect.Contains(_point) && (_layer == AnyLayer || n.go.layer == _layer) && UITree.IsRaycastTarget(n.go)) Top = n;
        }
    }

    internal static void Dispatch(World world)
    {
        var state = world.Interface;
        var input = world.Input;
        var top = TopHit(world, input.PointerPosition);
        var target = top?.button;

        // A press hides the tooltip until the pointer rests again.
        var tip = TooltipAbove(top?.go);
        if (tip != state.Tooltip || input.ButtonDown[0] || input.PointerDelta.LengthSquared() > 4f)
        {
            state.Tooltip = tip;
            state.TooltipRest = 0;
        }
        else state.TooltipRest += Time.unscaledDeltaTime;

        if (state.Hovered != target)
        {
            if (state.Hovered != null) state.Hovered._hovered = false;
            state.Hovered = target;
        }
        if (target != null) target._hovered = true;

        if (input.ButtonDown[0])
        {
            if (state.Pressed != null) state.Pressed._held = false;
            state.Pressed = target;
            if (target != null) target._held = true;
        }

        if (input.ButtonUp[0])
        {
            var pressed = state.Pressed;
            state.Pressed = null;
            if (pressed != null)
            {
                pressed._held = false;
                if (pressed == target && !pressed.IsDestroyed && pressed.CanClick) pressed.InvokeClick();
            }
        }
    }
}
