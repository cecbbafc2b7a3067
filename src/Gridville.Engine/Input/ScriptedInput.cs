using System.Numerics;

namespace Gridville.Engine.Input;

/// <summary>
/// Input driven by code: tests and scripted runs set the pointer, press and release buttons,
/// tap keys and place touches; each change shows in the next frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Queue<Action<InputFrame>> _pending = new();
    readonly HashSet<Key> _held = new();
    readonly bool[] _buttons = new bool[InputFrame.ButtonCount];
    readonly List<Touch> _touches = new();
    Vector2 _pointer = new(640, 400);
    float _wheel;
    // Enum.GetValues makes a new array on every call.
    static readonly Key[] Keys = Enum.GetValues<Key>();

    /// <summary>When set, the first touch also drives the pointer and the primary button, as a phone does.</summary>
    public bool EmulateMouseWithTouches { get; set; } = true;

    public Vector2 Pointer { get => _pointer; set => _pointer = value; }

    public void MovePointer(Vector2 screen) => _pointer = screen;
    public void Press(int button = 0) => _pending.Enqueue(f => { _buttons[button] = true; });
    public void Release(int button = 0) => _pending.Enqueue(f => { _buttons[button] = false; });
    public void Wheel(float amount) => _wheel += amount;
    public void KeyDown(Key key) => _pending.Enqueue(_ => _held.Add(key));
    public void KeyUp(Key key) => _pending.Enqueue(_ => _held.Remove(key));
    public void TapKey(Key key) => _pending.Enqueue(f => f.TapKey(key));

    /// <summary>Set the touches of the next frame (positions and deltas in pixels, y up). Empty to lift all fingers.</summary>
    public void SetTouches(params Touch[] touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void Poll(InputFrame frame)
    {
        // One queued change per kind is applied per frame so a press and its release land in different frames.
        int applied = 0;
        while (_pending.Count > 0 && applied < 1)
        {
            _pending.Dequeue()(frame);
            applied++;
        }
        frame.Touches.AddRange(_touches);
        Vector2 pointer = _pointer;
        bool primary = _buttons[0];
        if (EmulateMouseWithTouches && _touches.Count > 0)
        {
            pointer = _touches[0].position;
            primary = _touches[0].phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        frame.PointerPosition = pointer;
        frame.SetButton(0, primary);
        for (int b = 1; b < InputFrame.ButtonCount; b++) frame.SetButton(b, _buttons[b]);
        foreach (var k in Keys)
            if (k != Key.None) frame.SetKey(k, _held.Contains(k));
        frame.Wheel = _wheel;
        _wheel = 0;
    }
}
