using System.Numerics;

namespace Gridville.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

public enum Key
{
    None,
    Escape, Space, Enter, Tab, Backspace, Delete,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Plus, PageUp, PageDown, Home, End,
}

/// <summary>Input of one frame: the source fills it once per frame, game code reads it through <see cref="Input"/>.</summary>
public sealed class InputFrame
{
    public const int ButtonCount = 3;
    readonly HashSet<Key> _keysHeld = new();
    readonly HashSet<Key> _keysDown = new();
    readonly HashSet<Key> _keysUp = new();
    Vector2 _lastPointer;
    bool _hasLastPointer;

    /// <summary>Pointer position in screen pixels, y growing upwards.</summary>
    public Vector2 PointerPosition { get; set; }
    /// <summary>Pointer movement since the last frame, pixels.</summary>
    public Vector2 PointerDelta { get; private set; }
    public bool[] ButtonHeld { get; } = new bool[ButtonCount];
    public bool[] ButtonDown { get; } = new bool[ButtonCount];
    public bool[] ButtonUp { get; } = new bool[ButtonCount];
    /// <summary>Wheel movement of the frame: positive away from the user.</summary>
    public float Wheel { get; set; }
    public List<Touch> Touches { get; } = new();
    /// <summary>Axis units per pixel of pointer movement for "Mouse X" and "Mouse Y": at 0.1 a 10-pixel move reads 1.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    public IReadOnlySet<Key> KeysHeld => _keysHeld;

    internal void BeginFrame()
    {
        Array.Clear(ButtonDown);
        Array.Clear(ButtonUp);
        _keysDown.Clear();
        _keysUp.Clear();
        Wheel = 0;
        Touches.Clear();
    }

    // The frame's own events, put aside while its extra steps run and given back after them.
    readonly bool[] _savedDown = new bool[ButtonCount], _savedUp = new bool[ButtonCount];
    readonly HashSet<Key> _savedKeysDown = new(), _savedKeysUp = new();
    float _savedWheel;
    Vector2 _savedDelta;
    bool _repeating;

    /// <summary>
    /// Another step of the same frame: what was held stays held, nothing new is pressed, moved or turned.
    /// <see cref="EndRepeat"/> gives the frame its events back, so the host still sees what was pressed.
    /// </summary>
    internal void RepeatFrame()
    {
        if (!_repeating)
        {
            _repeating = true;
            Array.Copy(ButtonDown, _savedDown, ButtonCount);
            Array.Copy(ButtonUp, _savedUp, ButtonCount);
            _savedKeysDown.Clear(); _savedKeysDown.UnionWith(_keysDown);
            _savedKeysUp.Clear(); _savedKeysUp.UnionWith(_keysUp);
            _savedWheel = Wheel;
            _savedDelta = PointerDelta;
        }
        Array.Clear(ButtonDown);
        Array.Clear(ButtonUp);
        _keysDown.Clear();
        _keysUp.Clear();
        Wheel = 0;
        PointerDelta = Vector2.Zero;
        for (int i = Touches.Count - 1; i >= 0; i--)
        {
            var t = Touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) Touches.RemoveAt(i);
            else Touches[i] = t with { deltaPosition = Vector2.Zero, phase = TouchPhase.Stationary };
        }
    }

    internal void EndRepeat()
    {
        if (!_repeating) return;
        _repeating = false;
        Array.Copy(_savedDown, ButtonDown, ButtonCount);
        Array.Copy(_savedUp, ButtonUp, ButtonCount);
        _keysDown.UnionWith(_savedKeysDown);
        _keysUp.UnionWith(_savedKeysUp);
        Wheel = _savedWheel;
        PointerDelta = _savedDelta;
    }

    internal void EndPoll()
    {
        PointerDelta = _hasLastPointer ? PointerPosition - _lastPointer : Vector2.Zero;
        _lastPointer = PointerPosition;
        _hasLastPointer = true;
    }

    public void SetButton(int button, bool held)
    {
        if (ButtonHeld[button] == held) return;
        ButtonHeld[button] = held;
        if (held) ButtonDown[button] = true; else ButtonUp[button] = true;
    }

    /// <summary>A press and release inside one frame (a quick click) still counts as both.</summary>
    public void Click(int button)
    {
        ButtonDown[button] = true;
        ButtonUp[button] = true;
        ButtonHeld[button] = false;
    }

    public void SetKey(Key key, bool held)
    {
        if (held) { if (_keysHeld.Add(key)) _keysDown.Add(key); }
        else if (_keysHeld.Remove(key)) _keysUp.Add(key);
    }

    /// <summary>A key tapped within one frame.</summary>
    public void TapKey(Key key) { _keysDown.Add(key); _keysUp.Add(key); }

    /// <summary>
    /// Takes this frame's key presses and releases away from everything that reads them later in the frame,
    /// all but <paramref name="keep"/>: a card in front of the game answers the keys itself. Held keys stay held.
    /// </summary>
    public void SwallowKeys(IReadOnlySet<Key> keep)
    {
        // Most frames have no key going down or up: nothing to filter, and no filter to make.
        if (_keysDown.Count > 0) KeepOnly(_keysDown, keep);
        if (_keysUp.Count > 0) KeepOnly(_keysUp, keep);
    }

    static void KeepOnly(HashSet<Key> keys, IReadOnlySet<Key> keep) => keys.RemoveWhere(k => !keep.Contains(k));

    public bool GetMouseButtonDown(int b) => ButtonDown[b];
    public bool GetMouseButtonUp(int b) => ButtonUp[b];
    public bool GetMouseButton(int b) => ButtonHeld[b];
    public bool GetKeyDown(Key k) => _keysDown.Contains(k);
    public bool GetKeyUp(Key k) => _keysUp.Contains(k);
    public bool GetKey(Key k) => _keysHeld.Contains(k);

    public float GetAxis(string axis) => axis switch
    {
        "Horizontal" => (GetKey(Key.D) || GetKey(Key.Right) ? 1 : 0) - (GetKey(Key.A) || GetKey(Key.Left) ? 1 : 0),
        "Vertical" => (GetKey(Key.W) || GetKey(Key.Up) ? 1 : 0) - (GetKey(Key.S) || GetKey(Key.Down) ? 1 : 0),
        "Mouse X" => PointerDelta.X * MouseAxisScale,
        "Mouse Y" => PointerDelta.Y * MouseAxisScale,
        "Mouse ScrollWheel" => Wheel,
        _ => throw new ArgumentException($"Input axis {axis} is not set up"),
    };
}

/// <summary>Fills the input of a frame: the window backend, or a script.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>Input as game code reads it, for the current world.</summary>
public static class Input
{
    static InputFrame F => World.Current.Input;
    public static Vector2 mousePosition => F.PointerPosition;
    public static bool GetMouseButtonDown(int button) => F.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => F.GetMouseButtonUp(button);
    public static bool GetMouseButton(int button) => F.GetMouseButton(button);
    public static bool GetKeyDown(Key key) => F.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => F.GetKeyUp(key);
    public static bool GetKey(Key key) => F.GetKey(key);
    public static float GetAxis(string axis) => F.GetAxis(axis);
    /// <summary>Wheel movement of the frame (vertical).</summary>
    public static float mouseScrollDelta => F.Wheel;
    public static int touchCount => F.Touches.Count;
    public static Touch GetTouch(int index) => F.Touches[index];
    public static IReadOnlyList<Touch> touches => F.Touches;
}
