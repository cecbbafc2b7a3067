using System.Globalization;
using Gridville.Engine.UI;

namespace Gridville.Game;

/// <summary>
/// The player's settings: master volume and mute, full screen (also F11), interface scale and the grid
/// overlay. Read from the preferences when the city opens and applied at once; every change is stored.
/// </summary>
[ExecutionOrder(-40)]
[UpdateOncePerFrame]
public sealed class GameSettings : Component
{
    public const Key FullScreenKey = Key.F11;
    /// <summary>Interface scales the player can pick, in percent; 0 is automatic (fit the window).</summary>
    public static readonly int[] Scales = { 0, 100, 125, 150 };
    public const float DefaultVolume = 0.8f;

    public CityPresentation? presentation;

    public float Volume { get; private set; } = DefaultVolume;
    public bool Muted { get; private set; }
    public bool FullScreen { get; private set; }
    /// <summary>Percent, or 0 for automatic.</summary>
    public int InterfaceScale { get; private set; }
    public bool GridOverlay { get; private set; } = true;

    /// <summary>Raised after any setting changed (the settings panel redraws its rows).</summary>
    public event Action? Changed;

    public override void Awake()
    {
        Volume = PlayerPreferences.GetFloat("volume", DefaultVolume, 0f, 1f);
        Muted = PlayerPreferences.GetBool("muted", false);
        FullScreen = PlayerPreferences.GetBool("fullScreen", false);
        GridOverlay = PlayerPreferences.GetBool("gridOverlay", true);
        InterfaceScale = ReadScale();
        Apply();
    }

    static int ReadScale()
    {
        string text = PlayerPreferences.GetString("interfaceScale", "auto");
        if (text == "auto") return 0;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent) && Array.IndexOf(Scales, percent) > 0) return percent;
        EngineLog.Warning($"Preference {PlayerPreferences.Prefix}interfaceScale is \"{text}\", not auto, 100, 125 or 150; using auto");
        return 0;
    }

    public override void Start() => Apply();

    public override void Update()
    {
        if (Input.GetKeyDown(FullScreenKey)) SetFullScreen(!FullScreen);
    }

    public void SetVolume(float volume)
    {
        Volume = float.IsNaN(volume) ? Volume : Math.Clamp(volume, 0f, 1f);
        PlayerPreferences.Set("volume", Volume);
        Apply();
    }

    public void SetMuted(bool muted)
    {
        Muted = muted;
        PlayerPreferences.Set("muted", muted);
        Apply();
    }

    public void SetFullScreen(bool fullScreen)
    {
        FullScreen = fullScreen;
        PlayerPreferences.Set("fullScreen", fullScreen);
        Apply();
    }

    /// <summary>One of <see cref="Scales"/>; anything else is ignored.</summary>
    public void SetInterfaceScale(int percent)
    {
        if (Array.IndexOf(Scales, percent) < 0) return;
        InterfaceScale = percent;
        PlayerPreferences.Set("interfaceScale", percent == 0 ? "auto" : percent.ToString(CultureInfo.InvariantCulture));
        Apply();
    }

    public void SetGridOverlay(bool on)
    {
        GridOverlay = on;
        PlayerPreferences.Set("gridOverlay", on);
        Apply();
    }

    void Apply()
    {
        AudioOutput.MasterVolume = Volume;
        AudioOutput.Muted = Muted;
        Screen.fullScreen = FullScreen;
        Canvas.PreferredScale = InterfaceScale / 100f;
        if (presentation != null) presentation.gridOverlay = GridOverlay;
        Changed?.Invoke();
    }
}
