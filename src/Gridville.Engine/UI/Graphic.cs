namespace Gridville.Engine.UI;

/// <summary>
/// Base of the visible interface elements. Drawn and hit only while it is enabled, its object is active
/// and it lies below an active canvas. It makes sure its object has a <see cref="UIRect"/>.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>Whether the element catches the pointer (blocks the world behind it and can be pressed).</summary>
    public bool raycastTarget = true;

    public UIRect rectTransform => GetComponent<UIRect>() ?? gameObject.AddComponent<UIRect>();

    public override void Awake()
    {
        if (GetComponent<UIRect>() == null) gameObject.AddComponent<UIRect>();
        if (gameObject.layer == 0) gameObject.layer = UIRect.InterfaceLayer;
    }
}

/// <summary>A filled rect, or a sprite drawn in the rect. Panels are objects with an image, shown and hidden by SetActive.</summary>
public sealed class Image : Graphic
{
    public Color color = Color.white;
    /// <summary>Drawn instead of a plain rect when set; tinted by <see cref="color"/>.</summary>
    public Sprite? sprite;
    /// <summary>Draw the sprite in the largest centred box of its aspect instead of stretching it.</summary>
    public bool preserveAspect = true;
    /// <summary>Corner radius of the plain rect, reference pixels.</summary>
    public float cornerRadius;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text (or several, split at '\n') drawn inside its rect, vertically centred.</summary>
public sealed class Label : Graphic
{
    public string text = "";
    /// <summary>Reference pixels (line height).</summary>
    public float fontSize = 20;
    public Color color = Color.white;
    public TextAlign alignment = TextAlign.Center;

    public Label() { raycastTarget = false; }

    /// <summary>
    /// The width of <paramref name="text"/>'s longest line at <paramref name="size"/> reference pixels, estimated
    /// from its characters: the interface layer knows no font metrics. Generous for narrow letters.
    /// </summary>
    public static float EstimatedWidth(string text, float size)
    {
        int longest = 0;
        foreach (var line in text.Split('\n')) longest = Math.Max(longest, line.Length);
        return longest * size * 0.56f;
    }
}

/// <summary>
/// Widens its element to fit a label's text, never below <see cref="minWidth"/>: a message whose text
/// changes (a toast naming two goals) keeps its words inside its box.
/// </summary>
public sealed class FitWidthToText : Component
{
    public Label? label;
    public float minWidth;
    /// <summary>Reference pixels beside the text: the label's insets, an icon.</summary>
    public float besideText;

    public override void LateUpdate()
    {
        if (label == null || GetComponent<UIRect>() is not { } rect) return;
        float width = MathF.Max(minWidth, besideText + Label.EstimatedWidth(label.text, label.fontSize));
        if (rect.sizeDelta.X != width) rect.sizeDelta = rect.sizeDelta with { X = width };
    }
}

public enum BarDirection { LeftToRight, BottomToTop }

/// <summary>A display-only bar: a background rect with a fill covering <see cref="value"/> of it.</summary>
public sealed class Bar : Graphic
{
    float _value;

    public Color backgroundColor = new(0.15f, 0.15f, 0.15f, 0.8f);
    public Color fillColor = new(0.3f, 0.8f, 0.35f);
    public BarDirection direction = BarDirection.LeftToRight;
    /// <summary>Corner radius of background and fill, reference pixels.</summary>
    public float cornerRadius;

    /// <summary>Fill fraction, clamped to 0..1 (anything not a number reads 0).</summary>
    public float value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal ScreenRect FillRect(ScreenRect r) => direction == BarDirection.BottomToTop
        ? new ScreenRect(r.x, r.y, r.width, r.height * _value)
        : new ScreenRect(r.x, r.y, r.width * _value, r.height);
}

/// <summary>
/// A coloured frame drawn around the element's rect, <see cref="effectDistance"/> reference pixels outside it
/// (x on the left and right, y at the bottom and top). Switch it with <c>enabled</c>.
/// </summary>
public sealed class Outline : Component
{
    public Color effectColor = new(1f, 0.85f, 0.2f);
    public System.Numerics.Vector2 effectDistance = new(4, 4);
}
