namespace Gridville.Engine.UI;

/// <summary>
/// Shorthands for building an interface in code. Each creates a named child object with a <see cref="UIRect"/>
/// (centred, 100x100 until laid out) and returns the new component; lay it out with the rect's helpers:
/// <code>
/// var canvas = UIBuild.Canvas("HUD");
/// var panel = UIBuild.Panel(canvas.transform, "BuildPanel", new Color(0, 0, 0, 0.6f));
/// panel.rectTransform.DockBottom(120);
/// var road = UIBuild.Button(panel.transform, "RoadButton", Color.gray, "Road");
/// road.GetComponent&lt;UIRect&gt;()!.Place(UIAnchor.Left, 16, 0, 96, 96);
/// </code>
/// </summary>
public static class UIBuild
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty element: a rect to group and lay out children.</summary>
    public static UIRect Element(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<UIRect>();
    }

    public static Image Image(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var img = Element(parent, name).gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    /// <summary>A panel: an image filling its parent, to be shown and hidden with SetActive.</summary>
    public static Image Panel(Transform parent, string name, Color color, float cornerRadius = 0)
    {
        var img = Image(parent, name, color);
        img.cornerRadius = cornerRadius;
        img.rectTransform.Stretch();
        return img;
    }

    public static Label Label(Transform parent, string name, string text, float fontSize = 20, Color? color = null, TextAlign alignment = TextAlign.Center)
    {
        var label = Element(parent, name).gameObject.AddComponent<Label>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color ?? Color.white;
        label.alignment = alignment;
        return label;
    }

    /// <summary>A button with its image; with <paramref name="text"/>, a child label named name + "Text" filling it.</summary>
    public static Button Button(Transform parent, string name, Color color, string? text = null, float fontSize = 20, Color? textColor = null)
    {
        var img = Image(parent, name, color);
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (text != null) Label(img.transform, name + "Text", text, fontSize, textColor ?? Color.black).rectTransform.Stretch();
        return button;
    }

    public static Bar Bar(Transform parent, string name, float value, Color fillColor, Color? backgroundColor = null)
    {
        var bar = Element(parent, name).gameObject.AddComponent<Bar>();
        bar.value = value;
        bar.fillColor = fillColor;
        if (backgroundColor is { } bg) bar.backgroundColor = bg;
        return bar;
    }

    /// <summary>An outline, off until switched on.</summary>
    public static Outline Outline(GameObject target, Color color, float distance = 4)
    {
        var o = target.AddComponent<Outline>();
        o.effectColor = color;
        o.effectDistance = new System.Numerics.Vector2(distance, distance);
        o.enabled = false;
        return o;
    }
}
