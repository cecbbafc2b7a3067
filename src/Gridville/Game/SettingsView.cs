/*
 * Wires the settings panel's buttons to a GameSettings object and mirrors that object back into
 * the labels, volume bar and outlines. Start attaches the listeners; a press only calls a setter,
 * and the rows are redrawn by Show when the settings raise Changed. Update handles the scale note
 * separately, because it also depends on the canvas's current scale factor. The settings must be
 * assigned before Start runs, or no button is wired.
 */
using System.Globalization;
using Gridville.Engine.UI;

namespace Gridville.Game;

/// <summary>The settings panel's controls: each press changes one setting, and the rows show what is set.</summary>
public sealed class SettingsView : Component
{
    public const float VolumeStep = 0.1f;

    public GameSettings? settings;
    public Button? volumeDownButton;
    public Button? volumeUpButton;
    public Bar? volumeBar;
    public Label? volumeText;
    public Button? muteButton;
    public Label? muteText;
    public Button? fullScreenButton;
    public Label? fullScreenText;
    /// <summary>One per entry of <see cref="GameSettings.Scales"/>, in the same order.</summary>
    public Button[] scaleButtons = Array.Empty<Button>();
    public Button? gridButton;
    public Label? gridText;
    /// <summary>Says when the window is too small for the chosen interface scale.</summary>
    public Label? scaleNote;

    public override void Start()
    {
        var s = settings;
        if (s == null) return;
        // Steps land on whole tenths, so ten presses always reach silence or full volume.
        volumeDownButton?.AddListener(() => s.SetVolume(MathF.Round(s.Volume / VolumeStep - 1) * VolumeStep));
        // From 0.34 the sum is 4.4, which rounds to 4 and gives 0.4.
        volumeUpButton?.AddListener(() => s.SetVolume(MathF.Round(s.Volume / VolumeStep + 1) * VolumeStep));
        muteButton?.AddListener(() => s.SetMuted(!s.Muted));
        fullScreenButton?.AddListener(() => s.SetFullScreen(!s.FullScreen));
        for (int i = 0; i < scaleButtons.Length && i < GameSettings.Scales.Length; i++)
        {
            // Each listener needs its own copy: a captured i would hold its final value by the
            // time of a press.
            int percent = GameSettings.Scales[i];
            scaleButtons[i].AddListener(() => s.SetInterfaceScale(percent));
        }
        gridButton?.AddListener(() => s.SetGridOverlay(!s.GridOverlay));
        // The settings object would keep calling this view after its removal, so OnDestroy
        // unsubscribes.
        s.Changed += Show;
        Show();
    }

    public override void Update()
    {
        if (scaleNote == null || settings == null) return;
        var canvas = Canvas.RootOf(gameObject);
        float shown = canvas != null ? canvas.scaleFactor : 1f;
        float chosen = settings.InterfaceScale / 100f;
        // The 0.005 is slack for small differences: at 150% chosen, 1.497 shown gives no note,
        // while 1.2 reads "shown at 120%".
        string note = chosen > 0 && shown < chosen - 0.005f
            ? string.Create(CultureInfo.InvariantCulture, $"The window is too small for {settings.InterfaceScale}%: shown at {shown * 100:0}%")
            : "";
        if (scaleNote.text != note) scaleNote.text = note;
    }

    public override void OnDestroy()
    {
        if (settings != null) settings.Changed -= Show;
    }

    void Show()
    {
        // Not null here: Start calls and subscribes this only after its null check.
        var s = settings!;
        if (volumeBar != null) volumeBar.value = s.Volume;
        if (volumeText != null) volumeText.text = (s.Volume * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
        if (muteText != null) muteText.text = s.Muted ? "Sound off" : "Sound on";
        if (fullScreenText != null) fullScreenText.text = s.FullScreen ? "On" : "Off";
        if (gridText != null) gridText.text = s.GridOverlay ? "On" : "Off";
        for (int i = 0; i < scaleButtons.Length && i < GameSettings.Scales.Length; i++)
        {
            var outline = scaleButtons[i].GetComponent<Outline>();
            if (outline != null) outline.enabled = GameSettings.Scales[i] == s.InterfaceScale;
        }
    }
}
