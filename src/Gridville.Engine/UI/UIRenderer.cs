namespace Gridville.Engine.UI;

public enum UIDrawKind
{
    /// <summary>Fill <see cref="UIDrawCommand.rect"/> with <see cref="UIDrawCommand.color"/>, corners rounded by <see cref="UIDrawCommand.cornerRadius"/>.</summary>
    Rect,
    /// <summary>
    /// A frame of <see cref="UIDrawCommand.thickness"/> pixels lying inside <see cref="UIDrawCommand.rect"/> along its
    /// edges (the rect is the outer edge), in <see cref="UIDrawCommand.color"/>, outer corners rounded by <see cref="UIDrawCommand.cornerRadius"/>.
    /// </summary>
    Outline,
    /// <summary>Draw <see cref="UIDrawCommand.sprite"/>'s shapes mapped onto <see cref="UIDrawCommand.rect"/>, each shape colour multiplied by <see cref="UIDrawCommand.color"/>.</summary>
    Sprite,
    /// <summary>
    /// Draw <see cref="UIDrawCommand.text"/> at <see cref="UIDrawCommand.fontSize"/> pixels in <see cref="UIDrawCommand.color"/>
    /// inside <see cref="UIDrawCommand.rect"/>: lines split at '\n', aligned by <see cref="UIDrawCommand.alignment"/>,
    /// the block centred vertically. Text may overflow the rect; no clipping is asked for.
    /// </summary>
    Text,
    /// <summary>A line through <see cref="UIDrawCommand.points"/> (screen pixels, y up), <see cref="UIDrawCommand.thickness"/> pixels wide, in <see cref="UIDrawCommand.color"/>.</summary>
    Polyline,
}

/// <summary>
/// One thing to draw. All geometry is in screen pixels with y growing UPWARDS: <see cref="rect"/>.x/y is the
/// bottom-left corner (a backend with y down uses top = screenHeight - rect.yMax). Colours are final: button
/// states, disabled dimming and tints are already applied; alpha below 1 asks for blending.
/// </summary>
public readonly record struct UIDrawCommand
{
    public UIDrawKind kind { get; init; }
    public ScreenRect rect { get; init; }
    public Color color { get; init; }
    /// <summary>Rect and outline: corner radius in pixels, 0 for square corners (never more than half the smaller side).</summary>
    public float cornerRadius { get; init; }
    /// <summary>Outline: frame width in pixels.</summary>
    public float thickness { get; init; }
    /// <summary>Sprite: the shapes to draw.</summary>
    public Sprite? sprite { get; init; }
    /// <summary>Text: the string (never empty).</summary>
    public string? text { get; init; }
    /// <summary>Text: line height in pixels (already scaled by the canvas).</summary>
    public float fontSize { get; init; }
    /// <summary>Text: horizontal alignment inside the rect.</summary>
    public TextAlign alignment { get; init; }
    /// <summary>Polyline: its points, in order.</summary>
    public System.Numerics.Vector2[]? points { get; init; }
    /// <summary>The object that produced the command (for debugging and tests).</summary>
    public GameObject source { get; init; }
}

/// <summary>Everything the interface wants drawn this frame, back to front, for a window of the given size.</summary>
public sealed class UIDrawList
{
    public List<UIDrawCommand> commands { get; } = new();
    public int screenWidth { get; init; }
    public int screenHeight { get; init; }
}

/// <summary>Turns the interface tree into a flat draw list for the backend.</summary>
public static class UIRenderer
{
    /// <summary>Alpha kept by the graphics inside a button that cannot be clicked.</summary>
    public const float DimmedAlpha = 0.45f;

    public static UIDrawList Collect(World world)
    {
        var list = new UIDrawList { screenWidth = Screen.width, screenHeight = Screen.height };
        var cmds = list.commands;
        UITree.Walk(world, n => Enter(n, cmds), n => Exit(n, cmds));
        AddTooltip(world, cmds);
        return list;
    }

    static void Enter(UITree.Node n, List<UIDrawCommand> cmds)
    {
        var target = n.button?.ResolvedTarget;
        // A rect squeezed to nothing (margins wider than its parent) draws no surface; its text may still show.
        bool hasArea = n.rect.width > 0 && n.rect.height > 0;
        foreach (var c in n.go.components)
        {
            if (c is not Graphic g || !g.enabled || g.IsDestroyed) continue;
            Color Final(Color color)
            {
                if (g == target) return ButtonColors.Apply(color, n.button!.colors.For(n.button.currentState));
                return n.dimmed ? color.WithAlpha(color.a * DimmedAlpha) : color;
            }
            switch (g)
            {
                case Image img when hasArea:
                    var col = Final(img.color);
                    if (col.a <= 0) break;
                    if (img.sprite != null)
                        cmds.Add(new UIDrawCommand { kind = UIDrawKind.Sprite, rect = SpriteRect(n.rect, img), color = col, sprite = img.sprite, source = n.go });
                    else
                        cmds.Add(new UIDrawCommand { kind = UIDrawKind.Rect, rect = n.rect, color = col, cornerRadius = Radius(img.cornerRadius * n.scale, n.rect), source = n.go });
                    break;
                case Bar bar when hasArea:
                    float r = Radius(bar.cornerRadius * n.scale, n.rect);
                    var bg = Final(bar.backgroundColor);
                    if (bg.a > 0) cmds.Add(new UIDrawCommand { kind = UIDrawKind.Rect, rect = n.rect, color = bg, cornerRadius = r, source = n.go });
                    var fillRect = bar.FillRect(n.rect);
                    var fill = Final(bar.fillColor);
                    if (bar.value > 0 && fill.a > 0)
                        cmds.Add(new UIDrawCommand { kind = UIDrawKind.Rect, rect = fillRect, color = fill, cornerRadius = Radius(r, fillRect), source = n.go });
                    break;
                case LineChart chart when hasArea:
                    AddChart(chart, n, cmds, Final);
                    break;
                case Label label:
                    var tc = Final(label.color);
                    if (string.IsNullOrEmpty(label.text) || tc.a <= 0 || label.fontSize <= 0) break;
                    cmds.Add(new UIDrawCommand
                    {
                        kind = UIDrawKind.Text, rect = n.rect, color = tc, text = label.text,
                        fontSize = label.fontSize * n.scale, alignment = label.alignment, source = n.go,
                    });
                    break;
            }
        }
    }

    // The outline goes over the element's children so a highlighted tool's frame is never covered by its icon.
    static void Exit(UITree.Node n, List<UIDrawCommand> cmds)
    {
        foreach (var c in n.go.components)
        {
            if (c is not Outline o || !o.enabled || o.IsDestroyed) continue;
            float dx = MathF.Abs(o.effectDistance.X) * n.scale, dy = MathF.Abs(o.effectDistance.Y) * n.scale;
            float thickness = MathF.Max(dx, dy);
            if (thickness <= 0 || o.effectColor.a <= 0 || !(n.rect.width >= 0 && n.rect.height >= 0)) continue;
            var outer = n.rect.Expand(dx, dy);
            float inner = 0;
            foreach (var g in n.go.components)
                if (g is Image img && img.enabled && img.sprite == null) inner = Radius(img.cornerRadius * n.scale, n.rect);
            cmds.Add(new UIDrawCommand
            {
                kind = UIDrawKind.Outline, rect = outer, color = o.effectColor, thickness = thickness,
                cornerRadius = inner > 0 ? Radius(inner + thickness, outer) : 0, source = n.go,
            });
        }
    }

    /// <summary>The resting pointer's tooltip, drawn over everything else.</summary>
    static void AddTooltip(World world, List<UIDrawCommand> cmds)
    {
        var tip = EventSystem.ShownTooltip(world);
        if (tip == null) return;
        var canvas = Canvas.RootOf(tip.gameObject);
        float scale = canvas != null ? canvas.scaleFactor : 1f;
        var box = Tooltip.BoxFor(tip.text, world.Input.PointerPosition, scale, Screen.width, Screen.height);
        cmds.Add(new UIDrawCommand { kind = UIDrawKind.Rect, rect = box, color = TooltipBackground, cornerRadius = 6 * scale, source = tip.gameObject });
        float pad = 8 * scale;
        cmds.Add(new UIDrawCommand
        {
            kind = UIDrawKind.Text, rect = new ScreenRect(box.x + pad, box.y + pad, box.width - 2 * pad, box.height - 2 * pad),
            color = Color.white, text = tip.text, fontSize = Tooltip.FontSize * scale, alignment = TextAlign.Left, source = tip.gameObject,
        });
    }

    static readonly Color TooltipBackground = new(0.08f, 0.09f, 0.12f, 0.95f);

    static void AddChart(LineChart chart, UITree.Node n, List<UIDrawCommand> cmds, Func<Color, Color> final)
    {
        var r = n.rect;
        float px = MathF.Max(1f, n.scale);
        foreach (float tick in chart.yTicks)
        {
            var a = chart.Map(new System.Numerics.Vector2(chart.xMin, tick), r);
            cmds.Add(new UIDrawCommand { kind = UIDrawKind.Rect, rect = new ScreenRect(r.x, a.Y - px * 0.5f, r.width, px), color = final(chart.tickColor), source = n.go });
        }
        var axis = final(chart.axisColor);
        cmds.Add(new UIDrawCommand { kind = UIDrawKind.Rect, rect = new ScreenRect(r.x - px, r.y - px, px * 2, r.height + px), color = axis, source = n.go });
        cmds.Add(new UIDrawCommand { kind = UIDrawKind.Rect, rect = new ScreenRect(r.x - px, r.y - px, r.width + px, px * 2), color = axis, source = n.go });
        foreach (var s in chart.series)
        {
            if (s.points.Count == 0) continue;
            var points = new System.Numerics.Vector2[s.points.Count];
            for (int i = 0; i < points.Length; i++) points[i] = chart.Map(s.points[i], r);
            cmds.Add(new UIDrawCommand { kind = UIDrawKind.Polyline, rect = r, points = points, thickness = (s.width > 0 ? s.width : chart.lineWidth) * n.scale, color = final(s.color), source = n.go });
        }
    }

    static float Radius(float r, ScreenRect rect) => Math.Clamp(r, 0f, MathF.Max(0f, MathF.Min(rect.width, rect.height) * 0.5f));

    static ScreenRect SpriteRect(ScreenRect r, Image img)
    {
        float aspect = img.sprite!.aspect;
        if (!img.preserveAspect || aspect <= 0 || r.height <= 0) return r;
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new ScreenRect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
    }
}
