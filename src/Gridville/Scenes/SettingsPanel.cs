/*
 * Builds the settings card once, hidden, and hands its widgets to a SettingsView added to the
 * panel itself. Build lays the rows from the top down through two local functions, NewRow and
 * Small, that work on the same panel; the running offset y makes the order of the NewRow calls the
 * order on screen. Labels with an empty caption are only created and stored in the view here, and
 * no click handler is attached. The caller gets the panel and its close button to connect.
 */
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Game;
using static Gridville.Scenes.CityInterface;

namespace Gridville.Scenes;

/// <summary>The settings panel: volume and mute, full screen, interface scale and the grid overlay.</summary>
public static class SettingsPanel
{
    static readonly Color Row = new(0.86f, 0.87f, 0.85f);
    static readonly Color Control = new(0.3f, 0.33f, 0.4f);

    public static (GameObject Panel, Button Close) Build(GameObject canvas, GameSettings settings)
    {
        var panel = Panel("settingsPanel", canvas, CardColor, 18);
        Rect(panel.gameObject).Place(UIAnchor.Center, 0, -30, 600, 464);
        Rect(Text("Title", panel.gameObject, "Settings", 30, TextDark).gameObject).Place(UIAnchor.Top, 0, -16, 500, 40);
        var close = HelpCard.CloseButton(panel.gameObject, "settingsCloseButton");
        var view = panel.gameObject.AddComponent<SettingsView>();
        view.settings = settings;

        // Offset of the next row's top edge, negative because it runs down from the panel's top.
        // Each row takes its height plus a gap of 12: the four rows start at -80, -168, -256 and
        // -368, so the last ends at -444 and leaves 20 of the panel's 464. Another row needs a
        // taller panel.
        float y = -80;
        // A row with a note under its buttons is taller, and its caption and buttons sit higher, so the note
        // has a line of its own.
        GameObject NewRow(string caption, float height = 76, float raise = 0)
        {
            var row = Panel("Row", panel.gameObject, Row, 12);
            row.raycastTarget = false;
            Rect(row.gameObject).Place(UIAnchor.Top, 0, y, 560, height);
            Rect(Text("Caption", row.gameObject, caption, 21, TextDark, TextAlign.Left).gameObject).Place(UIAnchor.Left, 18, raise, 170, 40);
            y -= height + 12;
            return row.gameObject;
        }
        // Takes the same raise as its row, or the button no longer lines up with the caption.
        Button Small(GameObject row, string name, string caption, float x, float width, float raise = 0)
        {
            var b = MakeButton(name, row, Control, 10);
            Rect(b.gameObject).Place(UIAnchor.Left, x, raise, width, 50);
            Rect(Text("Caption", b.gameObject, caption, 20, TextLight).gameObject).Stretch();
            return b;
        }

        var volume = NewRow("Volume");
        view.volumeDownButton = Small(volume, "volumeDownButton", "-", 180, 44);
        view.volumeBar = Element("volumeBar", volume).AddComponent<Bar>();
        view.volumeBar.fillColor = Accent;
        view.volumeBar.backgroundColor = new Color(0.7f, 0.71f, 0.7f);
        view.volumeBar.cornerRadius = 6;
        Rect(view.volumeBar.gameObject).Place(UIAnchor.Left, 232, 0, 130, 18);
        view.volumeUpButton = Small(volume, "volumeUpButton", "+", 370, 44);
        view.volumeText = Text("volumeText", volume, "", 18, TextDark);
        Rect(view.volumeText.gameObject).Place(UIAnchor.Left, 414, 16, 50, 20);
        // The plus button ends at 370 + 44 = 414, so this one starts 10 further on and ends at 548
        // of the row's 560.
        view.muteButton = Small(volume, "muteButton", "", 424, 124);
        view.muteText = view.muteButton.GetComponentInChildren<Label>();
        Rect(view.volumeText.gameObject).Place(UIAnchor.Left, 232, 24, 130, 20);

        var full = NewRow("Full screen (F11)");
        view.fullScreenButton = Small(full, "fullScreenButton", "", 230, 120);
        view.fullScreenText = view.fullScreenButton.GetComponentInChildren<Label>();

        const float noteRaise = 11;
        var scale = NewRow("Interface scale", 100, noteRaise);
        var scales = new List<Button>();
        // Buttons 84 wide at steps of 92 leave gaps of 8. Four of them end at 190 + 3 * 92 + 84 =
        // 550; a fifth would run past the row's 560.
        float x = 190;
        foreach (int percent in GameSettings.Scales)
        {
            // A scale of 0 means automatic, so it gets a word and a name of its own instead of
            // "0%".
            string caption = percent == 0 ? "Auto" : percent + "%";
            var b = Small(scale, percent == 0 ? "scaleAutoButton" : "scale" + percent + "Button", caption, x, 84, noteRaise);
            scales.Add(b);
            x += 92;
        }
        // Same order as GameSettings.Scales, so an index means the same scale in both.
        view.scaleButtons = scales.ToArray();
        view.scaleNote = Text("scaleNote", scale, "", 16, new Color(0.62f, 0.22f, 0.14f), TextAlign.Left);
        // The note fills 5 to 23 above the row's bottom; the raised buttons start at 36, which
        // keeps the two apart.
        Rect(view.scaleNote.gameObject).Place(UIAnchor.BottomLeft, 18, 5, 524, 18);

        var grid = NewRow("Grid while building");
        view.gridButton = Small(grid, "gridOverlayButton", "", 230, 120);
        view.gridText = view.gridButton.GetComponentInChildren<Label>();

        panel.gameObject.SetActive(false);
        return (panel.gameObject, close);
    }
}
