using Gridville.Engine;
using Gridville.Engine.UI;

namespace Gridville.Game;

/// <summary>
/// Pause and game speed: Space pauses and resumes, F5, F6 and F7 pick 1x, 2x and 3x, and the top bar's
/// buttons do the same. While paused the "Paused" sign shows; building and the camera go on. Neither is
/// saved: every run starts running at 1x.
/// </summary>
[UpdateOncePerFrame]
public sealed class GameClock : Component
{
    public const Key PauseKey = Key.Space;
    public static readonly Key[] SpeedKeys = { Key.F5, Key.F6, Key.F7 };

    public Button? pauseButton;
    /// <summary>The 1x, 2x and 3x buttons, in that order.</summary>
    public Button[] speedButtons = Array.Empty<Button>();
    public GameObject? pausedSign;
    /// <summary>While shown (a question that wants an answer), the keys are left alone.</summary>
    public GameObject? modalPanel;

    World? _world;
    Func<string>? _overlayLine;

    public bool Paused => _world?.Paused ?? false;
    public int Speed => _world?.Speed ?? 1;

    public override void Awake()
    {
        _world = World.Current;
    }

    public override void Start()
    {
        _world!.Paused = false;
        _world.Speed = 1;
        pauseButton?.AddListener(TogglePause);
        for (int i = 0; i < speedButtons.Length; i++)
        {
            int speed = i + 1;
            speedButtons[i].AddListener(() => SetSpeed(speed));
        }
        Show();
        _overlayLine = () => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Game time {Time.timeAsDouble:0.0} s at {Speed}x{(Paused ? ", paused" : "")}, host time {Time.unscaledTimeAsDouble:0.0} s");
        _world.OverlayLines.Add(_overlayLine);
    }

    public override void OnDestroy()
    {
        if (_overlayLine != null) _world?.OverlayLines.Remove(_overlayLine);
    }

    public void TogglePause()
    {
        if (_world == null) return;
        _world.Paused = !_world.Paused;
        EngineLog.Info(_world.Paused ? "Game paused" : "Game resumed");
        Show();
    }

    /// <summary>Runs the game at <paramref name="speed"/> (1 to 3); picking a speed also resumes a paused game.</summary>
    public void SetSpeed(int speed)
    {
        if (_world == null) return;
        bool changed = _world.Speed != Math.Clamp(speed, 1, World.MaximumSpeed) || _world.Paused;
        _world.Speed = speed;
        _world.Paused = false;
        if (changed) EngineLog.Info($"Game speed {_world.Speed}x");
        Show();
    }

    public override void Update()
    {
        if (modalPanel == null || !modalPanel.activeInHierarchy)
        {
            if (Input.GetKeyDown(PauseKey)) TogglePause();
            for (int i = 0; i < SpeedKeys.Length; i++)
                if (Input.GetKeyDown(SpeedKeys[i])) SetSpeed(i + 1);
        }
        Show();
    }

    /// <summary>The sign and the buttons' outlines follow the world (a test or script may set it directly).</summary>
    void Show()
    {
        if (_world == null) return;
        bool paused = _world.Paused;
        if (pausedSign != null && pausedSign.activeSelf != paused) pausedSign.SetActive(paused);
        SetOutline(pauseButton, paused);
        for (int i = 0; i < speedButtons.Length; i++) SetOutline(speedButtons[i], !paused && _world.Speed == i + 1);
    }

    static void SetOutline(Button? button, bool on)
    {
        var outline = button?.GetComponent<Outline>();
        if (outline != null && outline.enabled != on) outline.enabled = on;
    }
}
