using System.Globalization;
using System.Numerics;

namespace Gridville.Engine.Hosting;

/// <summary>
/// Plays an input script, one step per frame unless a step waits. Clicks and keys take two frames
/// (press, then release) so they read like a real mouse and keyboard; keyDown and keyUp hold a key across steps. Waits count host time, so a
/// script that pauses the game still runs on. In a window the real input
/// source takes over once the script has run out; until then the script wins.
/// </summary>
public sealed class ScriptRunner : IInputSource
{
    readonly IReadOnlyList<ScriptStep> _steps;
    readonly IInputSource? _fallback;
    readonly bool[] _buttons = new bool[InputFrame.ButtonCount];
    readonly HashSet<Key> _held = new();
    int _next;
    double _waitUntil = double.NegativeInfinity;
    Action? _followUp;
    Vector2 _pointer = new(Screen.width * 0.5f, Screen.height * 0.5f);
    float _wheel;
    bool _announcedEnd;

    /// <summary>Screen centre of a named object: interface elements by their rectangle, scene objects through the main camera.</summary>
    public Func<string, Vector2?> Locate { get; set; } = ScreenLocator.Locate;

    /// <summary>Called for screenshot steps; without a window nobody listens and the step is logged.</summary>
    public Action<string>? ScreenshotRequested { get; set; }

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, IInputSource? fallback = null)
    {
        _steps = steps;
        _fallback = fallback;
    }

    /// <summary>Every step has run (a trailing wait counts until it elapses).</summary>
    public bool Finished => _next >= _steps.Count && _followUp == null && Time.unscaledTimeAsDouble >= _waitUntil - 1e-9;

    public int StepsRun => _next;

    public void Poll(InputFrame frame)
    {
        if (Finished && _fallback != null)
        {
            AnnounceEnd();
            _fallback.Poll(frame);
            return;
        }
        Advance();
        frame.PointerPosition = _pointer;
        for (int b = 0; b < InputFrame.ButtonCount; b++) frame.SetButton(b, _buttons[b]);
        foreach (var k in frame.KeysHeld.ToArray()) if (!_held.Contains(k)) frame.SetKey(k, false);
        foreach (var k in _held) frame.SetKey(k, true);
        frame.Wheel = _wheel;
        _wheel = 0;
        if (Finished) AnnounceEnd();
    }

    void AnnounceEnd()
    {
        if (_announcedEnd) return;
        _announcedEnd = true;
        EngineLog.Info($"Script finished after {_steps.Count} steps");
    }

    void Advance()
    {
        if (_followUp != null)
        {
            var f = _followUp;
            _followUp = null;
            f();
            return;
        }
        if (Time.unscaledTimeAsDouble < _waitUntil - 1e-9) return;
        if (_next >= _steps.Count) return;
        int index = _next++;
        Run(index, _steps[index]);
    }

    void Run(int index, ScriptStep step)
    {
        switch (step)
        {
            case WaitStep w:
                _waitUntil = Time.unscaledTimeAsDouble + w.Seconds;
                break;
            case PointerStep p:
                _pointer = p.Screen;
                break;
            case PointerCellStep c:
            {
                var cam = Camera.main;
                if (cam == null) { EngineLog.Warning($"Script step {index}: no main camera to find cell ({F(c.X)}, {F(c.Z)})"); break; }
                var s = cam.WorldToScreenPoint(new Vector3(c.X, 0, c.Z));
                if (s.Z <= 0) EngineLog.Warning($"Script step {index}: cell ({F(c.X)}, {F(c.Z)}) is behind the camera");
                _pointer = new Vector2(s.X, s.Y);
                EngineLog.Info($"Script: pointer on cell ({F(c.X)}, {F(c.Z)}) at ({F(s.X)}, {F(s.Y)})");
                break;
            }
            case PressStep p:
                _buttons[p.Button] = true;
                break;
            case ReleaseStep r:
                _buttons[r.Button] = false;
                break;
            case ClickStep c:
            {
                var at = Locate(c.ObjectName);
                if (at == null) { EngineLog.Warning($"Script step {index}: nothing named {c.ObjectName} to click"); break; }
                _pointer = at.Value;
                _buttons[0] = true;
                EngineLog.Info($"Script: click {c.ObjectName} at ({F(at.Value.X)}, {F(at.Value.Y)})");
                _followUp = () => _buttons[0] = false;
                break;
            }
            case KeyStep k:
            {
                // Modifiers and the key go down together and come up together on the next frame; keys that
                // a keyDown step holds stay held.
                var tapped = InputScript.KeysOf(k.Modifiers).Append(k.Key).Where(key => _held.Add(key)).ToList();
                _followUp = () => { foreach (var key in tapped) _held.Remove(key); };
                break;
            }
            case KeyDownStep d:
                _held.Add(d.Key);
                break;
            case KeyUpStep u:
                _held.Remove(u.Key);
                break;
            case WheelStep w:
                _wheel += w.Amount;
                break;
            case ScreenshotStep s:
                if (ScreenshotRequested != null) ScreenshotRequested(s.Path);
                else EngineLog.Warning($"Script step {index}: screenshots need a window, {s.Path} not written");
                break;
        }
    }

    static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
