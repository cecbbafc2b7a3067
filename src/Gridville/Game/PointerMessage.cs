using System.Numerics;
using Gridville.Engine;
using Gridville.Engine.UI;

namespace Gridville.Game;

/// <summary>
/// A short line beside the pointer saying what a press would do when it would not simply build: why it
/// would do nothing ("Cell taken"), what the sell tool would pay ("Sell: +115"), what a dragged road costs,
/// why a greyed zone button is off, or why an undo was refused.
/// </summary>
public sealed class PointerMessage : Component
{
    public CityPresentation? presentation;
    public UIController? uiController;
    public UndoHistory? undoHistory;
    /// <summary>The message's box (an image that takes no presses) with its label as child.</summary>
    public UIRect? box;
    public Label? label;

    public Color refusedColor = new(1f, 0.55f, 0.5f);
    public Color sellColor = new(0.45f, 0.85f, 1f);
    public Color layingColor = new(1f, 0.88f, 0.4f);
    /// <summary>How long a refused undo stays said.</summary>
    public float refusalSeconds = 2f;

    /// <summary>The text shown now, or null when the box is hidden.</summary>
    public string? Text { get; private set; }

    public override void Update()
    {
        var (text, color) = Decide();
        Text = text;
        if (box == null || label == null) return;
        box.gameObject.SetActive(text != null);
        if (text == null) return;
        label.text = text;
        label.color = color;
        var canvas = Canvas.RootOf(box.gameObject);
        float scale = canvas != null ? canvas.scaleFactor : 1f;
        // Below and to the right of the pointer, clear of the cell outline and of a tooltip (which goes above).
        float width = text.Length * label.fontSize * 0.56f + 20;
        float height = label.fontSize + 14;
        var p = Input.mousePosition / scale;
        float screenW = Screen.width / scale;
        float x = Math.Min(p.X + 18, screenW - width);
        float y = Math.Max(p.Y - 30 - height, 0);
        box.anchorMin = box.anchorMax = Vector2.Zero;
        box.pivot = Vector2.Zero;
        box.anchoredPosition = new Vector2(x, y);
        box.sizeDelta = new Vector2(width, height);
    }

    (string?, Color) Decide()
    {
        if (undoHistory?.LastRefusal is { } refusal && Time.unscaledTime - undoHistory.RefusedAt < refusalSeconds)
            return (refusal, refusedColor);
        var ui = uiController;
        var judge = presentation?.Judge;
        if (ui != null && judge != null && EventSystem.ButtonAt(Input.mousePosition) is { interactable: false } button
            && judge.ZoneOf(button) != null)
            return (judge.BlockedMessage(button), refusedColor);
        var verdict = presentation?.Verdict ?? Verdict.Nothing;
        return verdict.Kind switch
        {
            VerdictKind.Refused => (verdict.Message, refusedColor),
            VerdictKind.Sells => (verdict.Message, sellColor),
            VerdictKind.Laying => (verdict.Message, layingColor),
            _ => (null, default),
        };
    }
}
