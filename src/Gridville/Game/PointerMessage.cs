using System.Numerics;
using Gridville.Engine;
using Gridville.Engine.UI;

namespace Gridville.Game;

/// <summary>
/// A short line beside the pointer saying what a press would do when it would not simply build: why it
/// would do nothing ("Cell taken"), what the sell tool would pay ("Sell: +115"), what a dragged road costs,
/// why a greyed zone button is off, or why an undo, a key or a dropped tool did nothing.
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

    string? _said;
    float _saidAt;
    Button? _lastTool;

    /// <summary>Says why something the player asked for did not happen, for a moment.</summary>
    public void Say(string text)
    {
        _said = text;
        _saidAt = Time.unscaledTime;
        EngineLog.Info(text);
    }

    /// <summary>Says why a zone tool demand has switched off cannot be picked.</summary>
    public void SayBlocked(Button tool)
    {
        if (presentation?.Judge is { } judge && judge.ZoneOf(tool) != null) Say(judge.BlockedMessage(tool));
    }

    public override void Update()
    {
        NoticeDroppedTool();
        var (text, color, over) = Decide();
        Text = text;
        if (box == null || label == null) return;
        box.gameObject.SetActive(text != null);
        if (text == null) return;
        label.text = text;
        label.color = color;
        var canvas = Canvas.RootOf(box.gameObject);
        float scale = canvas != null ? canvas.scaleFactor : 1f;
        // Below and to the right of the pointer, clear of the cell outline and of a tooltip (which goes above);
        // about a button, just above it, so it covers neither the button nor its neighbours.
        float width = Label.EstimatedWidth(text, label.fontSize) + 20;
        float height = label.fontSize + 14;
        var p = Input.mousePosition / scale;
        float screenW = Screen.width / scale;
        float x = Math.Min(p.X + 18, screenW - width);
        float y = Math.Max(p.Y - 30 - height, 0);
        if (over != null)
        {
            var r = UIRect.ScreenRectOf(over.gameObject);
            x = Math.Clamp(r.x / scale, 0, Math.Max(0, screenW - width));
            y = (r.y + r.height) / scale + 8;
        }
        box.anchorMin = box.anchorMax = Vector2.Zero;
        box.pivot = Vector2.Zero;
        box.anchoredPosition = new Vector2(x, y);
        box.sizeDelta = new Vector2(width, height);
    }

    // Demand switches a zone off the moment the city gets too far ahead, dropping the tool in the player's hand.
    void NoticeDroppedTool()
    {
        var tool = presentation?.ActiveTool;
        if (tool == null && _lastTool is { interactable: false } dropped && presentation?.Judge?.ZoneOf(dropped) != null)
            SayBlocked(dropped);
        _lastTool = tool;
    }

    /// <returns>The text, its colour and the button it is about (placed above it), if any.</returns>
    (string?, Color, Button?) Decide()
    {
        if (undoHistory?.LastRefusal is { } refusal && Time.unscaledTime - undoHistory.RefusedAt < refusalSeconds
            && !(_said != null && _saidAt > undoHistory.RefusedAt))
            return (refusal, refusedColor, null);
        // What the pointer rests on now comes before what was said a moment ago.
        var judge = presentation?.Judge;
        var button = EventSystem.ButtonAt(Input.mousePosition);
        if (judge != null && button is { interactable: false } && judge.ZoneOf(button) != null)
            return (judge.BlockedMessage(button), refusedColor, button);
        if (_said != null && Time.unscaledTime - _saidAt < refusalSeconds) return (_said, refusedColor, null);
        var verdict = presentation?.Verdict ?? Verdict.Nothing;
        return verdict.Kind switch
        {
            VerdictKind.Refused => (verdict.Message, refusedColor, null),
            VerdictKind.Sells => (verdict.Message, sellColor, null),
            VerdictKind.Laying => (verdict.Message, layingColor, null),
            _ => (null, default, null),
        };
    }
}
