namespace Gridville.Engine.UI;

public enum ButtonState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Tints for the button's target graphic, multiplied into its colour per channel (results clamped to 0..1).
/// A tint above 1 lightens a colour that is not already full.
/// </summary>
public readonly record struct ButtonColors(Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor)
{
    public static readonly ButtonColors Default = new(
        new Color(1f, 1f, 1f),
        new Color(1.15f, 1.15f, 1.15f),
        new Color(0.75f, 0.75f, 0.75f),
        new Color(0.55f, 0.55f, 0.55f, 0.6f));

    public Color For(ButtonState state) => state switch
    {
        ButtonState.Highlighted => highlightedColor,
        ButtonState.Pressed => pressedColor,
        ButtonState.Disabled => disabledColor,
        _ => normalColor,
    };

    public static Color Apply(Color c, Color tint) => new(
        Math.Clamp(c.r * tint.r, 0f, 1f), Math.Clamp(c.g * tint.g, 0f, 1f), Math.Clamp(c.b * tint.b, 0f, 1f), Math.Clamp(c.a * tint.a, 0f, 1f));
}

/// <summary>Click handlers of a button, called in the order they were added.</summary>
public sealed class ClickEvent
{
    readonly List<Action> _handlers = new();

    public int listenerCount => _handlers.Count;
    public void AddListener(Action handler) { ArgumentNullException.ThrowIfNull(handler); _handlers.Add(handler); }
    public void RemoveListener(Action handler) => _handlers.Remove(handler);
    public void RemoveAllListeners() => _handlers.Clear();

    /// <summary>A failing handler is logged and the others still run.</summary>
    internal void Invoke()
    {
        foreach (var h in _handlers.ToArray())
        {
            try { h(); }
            catch (Exception ex) { EngineLog.Error("Exception: " + ex); }
        }
    }
}

/// <summary>
/// Clicks when the primary button is pressed and released over it (over its graphics or its children's).
/// Only an interactable, active and enabled button clicks; a button that is not interactable is drawn
/// dimmed (its target tinted with the disabled colour, everything below it faded).
/// </summary>
public sealed class Button : Component
{
    /// <summary>The graphic the state tints apply to; the image on the same object when not set.</summary>
    public Graphic? targetGraphic;
    public ButtonColors colors = ButtonColors.Default;
    public bool interactable = true;
    public ClickEvent onClick { get; } = new();

    internal bool _hovered, _held;

    public void AddListener(Action handler) => onClick.AddListener(handler);
    public void RemoveListener(Action handler) => onClick.RemoveListener(handler);
    public void RemoveAllListeners() => onClick.RemoveAllListeners();

    public ButtonState currentState
        => !interactable ? ButtonState.Disabled
        : _held && _hovered ? ButtonState.Pressed
        : _hovered ? ButtonState.Highlighted
        : ButtonState.Normal;

    internal Graphic? ResolvedTarget => targetGraphic.IsAlive() ? targetGraphic : GetComponent<Image>();

    /// <summary>Whether a press and release over it would call the handlers now.</summary>
    public bool CanClick => interactable && isActiveAndEnabled;

    /// <summary>
    /// Click from code (a keyboard shortcut for the same tool): calls the handlers only when the button could be
    /// clicked with the pointer (interactable, active and enabled). Returns whether it clicked.
    /// </summary>
    public bool TryClick()
    {
        if (!CanClick) return false;
        InvokeClick();
        return true;
    }

    internal void InvokeClick() => onClick.Invoke();
}
