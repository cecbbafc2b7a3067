using System.Numerics;

namespace Gridville.Engine.UI;

/// <summary>The nine points of a parent rect that an element can be pinned to.</summary>
public enum UIAnchor { BottomLeft, Bottom, BottomRight, Left, Center, Right, TopLeft, Top, TopRight }

/// <summary>
/// Where an interface element sits inside its parent's rect (the parent's <see cref="UIRect"/>, or the window
/// for a canvas). Anchors are fractions 0..1 of the parent rect (y up); <see cref="anchoredPosition"/> and
/// <see cref="sizeDelta"/> are reference pixels, multiplied by the canvas scale factor:
/// <list type="bullet">
/// <item>the anchor box runs from anchorMin to anchorMax of the parent rect;</item>
/// <item>the element's size is the anchor box size plus sizeDelta (so with equal anchors, sizeDelta is the size);</item>
/// <item>the pivot point (pivot is 0..1 of the element) lies at the anchor box's pivot point plus anchoredPosition.</item>
/// </list>
/// Adding it puts an object that is still on layer 0 on the interface layer 5; set the layer after the
/// element is created (outside a scene construction scope) to keep any other layer.
/// </summary>
public sealed class UIRect : Component
{
    public const int InterfaceLayer = 5;

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    public override void Awake()
    {
        if (gameObject.layer == 0) gameObject.layer = InterfaceLayer;
    }

    /// <summary>The rect inside a parent rect, with reference pixels scaled by <paramref name="scale"/>.</summary>
    public ScreenRect Resolve(ScreenRect parent, float scale)
    {
        float ax0 = parent.x + anchorMin.X * parent.width, ax1 = parent.x + anchorMax.X * parent.width;
        float ay0 = parent.y + anchorMin.Y * parent.height, ay1 = parent.y + anchorMax.Y * parent.height;
        float w = ax1 - ax0 + sizeDelta.X * scale;
        float h = ay1 - ay0 + sizeDelta.Y * scale;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * scale;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y * scale;
        return new ScreenRect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>The element's rect on screen now (pixels, y up), laid out from its outermost canvas down.</summary>
    public ScreenRect screenRect => ScreenRectOf(gameObject);

    /// <summary>
    /// The screen rect of any object: the window for an object outside every canvas or for a canvas itself,
    /// otherwise the parent's rect narrowed by each <see cref="UIRect"/> on the way down.
    /// </summary>
    public static ScreenRect ScreenRectOf(GameObject go)
    {
        var chain = new List<Transform>();
        int canvasIndex = -1;
        for (var t = go.transform; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() != null) canvasIndex = chain.Count;
            chain.Add(t);
        }
        var rect = new ScreenRect(0, 0, Screen.width, Screen.height);
        if (canvasIndex < 0) return rect;
        float scale = chain[canvasIndex].gameObject.GetComponent<Canvas>()!.scaleFactor;
        for (int i = canvasIndex - 1; i >= 0; i--)
        {
            var r = chain[i].gameObject.GetComponent<UIRect>();
            if (r != null) rect = r.Resolve(rect, scale);
        }
        return rect;
    }

    public static Vector2 PointOf(UIAnchor anchor) => new((int)anchor % 3 * 0.5f, (int)anchor / 3 * 0.5f);

    // ---- layout helpers (fluent: each returns the rect) ------------------------------------

    /// <summary>Set every field at once.</summary>
    public UIRect Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        return this;
    }

    /// <summary>
    /// Pin the element by its own <paramref name="anchor"/> point to the same point of the parent, moved by
    /// <paramref name="offset"/> (reference pixels, x right, y up) and <paramref name="size"/> big.
    /// Example: a 64x64 button 16 pixels in from the top-right corner is Place(TopRight, new(-16, -16), new(64, 64)).
    /// </summary>
    public UIRect Place(UIAnchor anchor, Vector2 offset, Vector2 size)
    {
        var p = PointOf(anchor);
        return Set(p, p, p, offset, size);
    }

    public UIRect Place(UIAnchor anchor, float offsetX, float offsetY, float width, float height)
        => Place(anchor, new Vector2(offsetX, offsetY), new Vector2(width, height));

    /// <summary>Fill the parent, keeping the given margins (reference pixels) from its edges.</summary>
    public UIRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
        => Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f),
            new Vector2(-(left + right), -(bottom + top)));

    /// <summary>A strip along the parent's top edge, full width less the side margins, <paramref name="inset"/> down from the edge.</summary>
    public UIRect DockTop(float height, float left = 0, float right = 0, float inset = 0)
        => Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2((left - right) * 0.5f, -inset), new Vector2(-(left + right), height));

    /// <summary>A strip along the parent's bottom edge, full width less the side margins, <paramref name="inset"/> up from the edge.</summary>
    public UIRect DockBottom(float height, float left = 0, float right = 0, float inset = 0)
        => Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2((left - right) * 0.5f, inset), new Vector2(-(left + right), height));

    /// <summary>A strip along the parent's left edge, full height less the margins, <paramref name="inset"/> in from the edge.</summary>
    public UIRect DockLeft(float width, float bottom = 0, float top = 0, float inset = 0)
        => Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(inset, (bottom - top) * 0.5f), new Vector2(width, -(bottom + top)));

    /// <summary>A strip along the parent's right edge, full height less the margins, <paramref name="inset"/> in from the edge.</summary>
    public UIRect DockRight(float width, float bottom = 0, float top = 0, float inset = 0)
        => Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-inset, (bottom - top) * 0.5f), new Vector2(width, -(bottom + top)));
}
