using System.Numerics;

namespace Gridville.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>Reference pixels are screen pixels times <see cref="Canvas.constantScaleFactor"/>.</summary>
    ConstantPixelSize,
    /// <summary>Reference pixels grow and shrink with the window, see <see cref="ScreenMatchMode"/>.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>The smaller of width and height ratios: the whole reference layout always fits the window.</summary>
    Shrink,
    /// <summary>The larger of the two ratios: the reference layout covers the window.</summary>
    Expand,
    /// <summary>Between the width ratio (0) and the height ratio (1), blended logarithmically by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// Root of a screen-space overlay interface. Its rect is the whole window; elements below it lay out in
/// reference pixels that are multiplied by <see cref="scaleFactor"/>. Canvases draw in <see cref="sortingOrder"/>
/// (higher on top); a canvas below another canvas is laid out as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1280, 800);
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    // Shrink keeps every button on screen whether the window is wide or tall; the price is smaller
    // controls on narrow windows, which stay usable down to half the reference size.
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Shrink;
    public float matchWidthOrHeight = 0.5f;
    public float constantScaleFactor = 1f;
    public int sortingOrder;

    /// <summary>
    /// The player's interface scale for every canvas that scales with the screen: screen pixels per reference
    /// pixel, never more than fits the window; 0 (automatic) fits the layout to the window.
    /// </summary>
    public static float PreferredScale { get; set; }

    /// <summary>Screen pixels per reference pixel for the current window size.</summary>
    public float scaleFactor
    {
        get
        {
            float s = scaleMode == CanvasScaleMode.ConstantPixelSize ? constantScaleFactor : ScaleFor(Screen.width, Screen.height);
            // A chosen interface scale holds as long as the reference layout still fits the window.
            if (scaleMode == CanvasScaleMode.ScaleWithScreenSize && PreferredScale > 0) s = MathF.Min(PreferredScale, s);
            return float.IsFinite(s) && s > 0 ? s : 1f;
        }
    }

    float ScaleFor(float w, float h)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || w <= 0 || h <= 0) return 1f;
        float sx = w / referenceResolution.X, sy = h / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Max(sx, sy),
            ScreenMatchMode.MatchWidthOrHeight => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
            _ => MathF.Min(sx, sy),
        };
    }

    /// <summary>The canvas covers the window.</summary>
    public ScreenRect pixelRect => new(0, 0, Screen.width, Screen.height);

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public override void Awake()
    {
        if (gameObject.layer == 0) gameObject.layer = UIRect.InterfaceLayer;
        var list = gameObject.World.Interface.Canvases;
        if (!list.Contains(this)) list.Add(this);
    }

    public override void OnDestroy() => gameObject.World.Interface.Canvases.Remove(this);

    /// <summary>Active root canvases of the world in drawing order: by sorting order, then creation.</summary>
    internal static List<Canvas> RootsInDrawOrder(World world)
    {
        var result = new List<Canvas>();
        RootsInDrawOrder(world, result);
        return result;
    }

    /// <summary>The same into a list the caller keeps, so a frame's walks make no garbage.</summary>
    internal static void RootsInDrawOrder(World world, List<Canvas> into)
    {
        into.Clear();
        var list = world.Interface.Canvases;
        list.RemoveAll(IsGone);
        foreach (var c in list)
        {
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Insertion sort: stable (equal orders keep creation order) and there are only a few canvases.
            int i = into.Count;
            while (i > 0 && into[i - 1].sortingOrder > c.sortingOrder) i--;
            into.Insert(i, c);
        }
    }

    static readonly Predicate<Canvas> IsGone = c => c.IsDestroyed;

    /// <summary>The outermost canvas at or above the object, or none.</summary>
    public static Canvas? RootOf(GameObject go)
    {
        Canvas? found = null;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }
}
