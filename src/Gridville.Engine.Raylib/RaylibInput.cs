/*
 * Fills an InputFrame from raylib's current state each time Poll is called. Pointer, buttons and
 * wheel are read directly; keys combine the drained press queue with the held state through a
 * table of raylib and engine keys. Touches are compared with those remembered from the previous
 * poll to work out their phase and movement, so this object has to live across frames.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gridville.Engine.Raylib;

/// <summary>
/// The real mouse, wheel, keyboard and touches. Positions are flipped so y grows upwards.
/// Keys are read from raylib's key queue as well as their held state, so a tap shorter than a
/// frame still arrives; a button pressed and released inside one frame counts as a click.
/// </summary>
sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Static fields initialise in textual order, so this must stay above ByEngineKey, which reads
    /// it.
    /// </summary>
    static readonly (KeyboardKey raylib, Key engine)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Several raylib keys can feed one engine key, as both Enter keys do. Grouping them lets the
    /// held states be combined, so an idle keypad Enter does not release a held main Enter.
    /// </summary>
    static readonly (Key engine, KeyboardKey[] raylib)[] ByEngineKey =
        KeyMap.GroupBy(k => k.engine).Select(g => (g.Key, g.Select(k => k.raylib).ToArray())).ToArray();
    /// <summary>
    /// ToDictionary throws on a repeated key, so a raylib key may appear only once in the map.
    /// </summary>
    readonly Dictionary<int, Key> _byCode = KeyMap.ToDictionary(k => (int)k.raylib, k => k.engine);
    readonly HashSet<Key> _queued = new();
    /// <summary>
    /// Positions by touch id from the last poll, the source of both deltas and Ended events.
    /// </summary>
    readonly Dictionary<int, Vector2> _lastTouches = new();
    readonly HashSet<int> _seenTouches = new();

    public void Poll(InputFrame frame)
    {
        float h = RL.GetScreenHeight();
        var mouse = RL.GetMousePosition();
        frame.PointerPosition = new Vector2(mouse.X, h - mouse.Y);

        ReadButton(frame, 0, MouseButton.Left);
        ReadButton(frame, 1, MouseButton.Right);
        ReadButton(frame, 2, MouseButton.Middle);
        frame.Wheel = RL.GetMouseWheelMoveV().Y;

        _queued.Clear();
        // GetKeyPressed removes one entry per call and returns 0 once the queue is empty.
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
            if (_byCode.TryGetValue(code, out var k)) _queued.Add(k);
        foreach (var (engine, raylibKeys) in ByEngineKey)
        {
            bool down = false;
            foreach (var rk in raylibKeys) down |= RL.IsKeyDown(rk);
            // A tap is reported only if the key was queued, is already up and was not held in the
            // frame. If the frame still has it down, SetKey must run instead to release it.
            if (_queued.Contains(engine) && !down && !frame.GetKey(engine)) frame.TapKey(engine);
            else frame.SetKey(engine, down);
        }
        ReadTouches(frame, h);
    }

    static void ReadButton(InputFrame frame, int index, MouseButton button)
    {
        bool pressed = RL.IsMouseButtonPressed(button);
        bool released = RL.IsMouseButtonReleased(button);
        bool down = RL.IsMouseButtonDown(button);
        // Held state alone would miss this click, because the button is already up again when
        // polled.
        if (pressed && released && !down) frame.Click(index);
        else frame.SetButton(index, down);
    }

    void ReadTouches(InputFrame frame, float h)
    {
        int count = RL.GetTouchPointCount();
        _seenTouches.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = RL.GetTouchPointId(i);
            var raw = RL.GetTouchPosition(i);
            var pos = new Vector2(raw.X, h - raw.Y);
            _seenTouches.Add(id);
            if (_lastTouches.TryGetValue(id, out var last))
            {
                var delta = pos - last;
                frame.Touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else frame.Touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            _lastTouches[id] = pos;
        }
        // Each id seen now has also been stored in _lastTouches, so equal counts mean no finger
        // was lifted. With 1 and 2 remembered and only 2 seen, touch 1 is reported as Ended at its
        // last known position and forgotten.
        if (_lastTouches.Count == _seenTouches.Count) return;
        // Iterates over a copy of the keys, since entries are removed inside the loop.
        foreach (var id in _lastTouches.Keys.ToArray())
        {
            if (_seenTouches.Contains(id)) continue;
            frame.Touches.Add(new Touch(id, _lastTouches[id], Vector2.Zero, TouchPhase.Ended));
            _lastTouches.Remove(id);
        }
    }

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.KpSubtract, Key.Minus), (KeyboardKey.Equal, Key.Equals),
            (KeyboardKey.KpAdd, Key.Plus), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        };
        // These loops rely on letters, digits and function keys having consecutive values in both
        // enums.
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return map.ToArray();
    }
}
