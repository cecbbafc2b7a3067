/*
 * Builds the left-hand buttons and what they open, and publishes the results on the CityObjects it
 * is given. Build first creates the settings, the recorder and the goals, since the panels take
 * them as arguments, then pairs each panel with its button, close button and key in a SidePanels
 * component. It reads the presentation and the two managers from the city, so those must be set
 * beforehand. ModalCardList.Fill reads Panels and Welcome, so it has to run afterwards.
 */
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Game;
using static Gridville.Scenes.CityInterface;

namespace Gridville.Scenes;

/// <summary>
/// The buttons down the left edge (statistics, settings, help) with their panels, the player's settings
/// and the welcome card. The keys: G statistics, O settings, F1 help.
/// </summary>
public static class SteeringControls
{
    const float ButtonSize = 52;

    public static void Build(CityObjects city, GameObject canvas, GameObject modalPanel)
    {
        var settings = canvas.AddComponent<GameSettings>();
        settings.presentation = city.Presentation;
        city.Settings = settings;

        // Top edge of the next button, measured down from the canvas top. Side moves it by 60 per
        // call, 52 for the button and 8 for the gap, so the order of calls is the order on screen.
        float y = -(TopBarHeight + Margin + 12);
        Button Side(string name, Sprite? sprite, string? caption)
        {
            var b = MakeButton(name, canvas, PanelColor, 12);
            Rect(b.gameObject).Place(UIAnchor.TopLeft, Margin, y, ButtonSize, ButtonSize);
            if (sprite != null) Rect(Icon("Icon", b.gameObject, sprite).gameObject).Stretch(9, 9, 9, 9);
            if (caption != null) Rect(Text("Caption", b.gameObject, caption, 30, TextLight).gameObject).Stretch();
            y -= ButtonSize + 8;
            return b;
        }
        // Each button shows either an icon or a caption; the null marks the one left out. The
        // names are repeated in Tips and must match there.
        var statsButton = Side("statisticsButton", PanelIcons.Chart(), null);
        var settingsButton = Side("settingsButton", PanelIcons.Gear(), null);
        var helpButton = Side("helpButton", null, "?");

        var recorder = canvas.AddComponent<StatisticsRecorder>();
        recorder.placementManager = city.PlacementManager;
        recorder.resourcesManager = city.ResourcesManager;
        var goals = canvas.AddComponent<Goals>();
        // The goals read from the recorder, so it is created first.
        goals.recorder = recorder;
        (goals.toast, goals.toastText) = StatisticsPanel.BuildToast(canvas);
        city.Statistics = recorder;
        city.Goals = goals;

        var (statsPanel, statsClose) = StatisticsPanel.Build(canvas, recorder, goals);
        var (settingsPanel, settingsClose) = SettingsPanel.Build(canvas, settings);
        var (helpPanel, helpClose) = HelpCard.BuildHelp(canvas);

        var panels = canvas.AddComponent<SidePanels>();
        panels.modalPanel = modalPanel;
        panels.panels.Add(new SidePanels.Entry(statsPanel, statsButton, statsClose, Key.G));
        panels.panels.Add(new SidePanels.Entry(settingsPanel, settingsButton, settingsClose, Key.O));
        // ModalCardList finds this entry by its F1 key and throws if there is none, so a new key
        // has to be changed there too.
        panels.panels.Add(new SidePanels.Entry(helpPanel, helpButton, helpClose, Key.F1));
        city.Panels = panels;
        city.Welcome = HelpCard.BuildWelcome(canvas);
    }

    /// <summary>Tooltip texts of the side buttons, with their keys.</summary>
    public static readonly (string Button, string Text)[] Tips =
    {
        ("statisticsButton", "Statistics and goals (G)"),
        ("settingsButton", "Settings (O)"),
        ("helpButton", "Help: every control (F1)"),
    };
}
