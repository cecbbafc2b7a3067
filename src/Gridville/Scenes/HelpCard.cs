/*
 * Builds two cards under the canvas: a help panel laid out from the Controls table, and a welcome
 * card of three numbered steps. The help panel is returned hidden together with its close button,
 * while the welcome card stays active and comes back as a component holding its own root and
 * button. Neither method attaches a click handler. CloseButton and Wrap are helpers open to the
 * rest of the assembly.
 */
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Game;
using static Gridville.Scenes.CityInterface;

namespace Gridville.Scenes;

/// <summary>The help card (F1) with every control and shortcut, and the welcome card of the very first start.</summary>
public static class HelpCard
{
    /// <summary>Every control of the city, as the help card lists it.</summary>
    public static readonly (string Keys, string What)[] Controls =
    {
        ("B", "Open or close the build panel"),
        ("R", "Road tool: press or drag"),
        ("1 2 3", "House, factory, shop"),
        ("4 5 6", "Big house, big factory, big shop"),
        ("X", "Sell tool"),
        ("U", "Upgrade mode: tap a building"),
        ("Esc", "Drop the tool, close a panel"),
        ("Ctrl+Z", "Undo a build, sale or upgrade"),
        ("Ctrl+Y", "Redo what was undone"),
        ("Space", "Pause or resume"),
        ("F5 F6 F7", "Speed 1x, 2x, 3x"),
        ("G", "Statistics and goals"),
        ("O", "Settings"),
        ("F1", "This help"),
        ("F11", "Full screen"),
        ("F3", "Developer overlay"),
        ("Left drag", "Move the view"),
        ("Wheel", "Zoom"),
        ("Right drag", "Tilt and turn the view"),
    };

    // The help card's columns, reference pixels: each description has room for the longest line and ends
    // before the next column's keys.
    internal const float PanelWidth = 900, KeyWidth = 110, TextGap = 12, TextWidth = 300, TextSize = 18;
    /// <summary>
    /// The left column's text ends at 24 + 110 + 12 + 300 = 446, ten units before the right column
    /// starts; the right one ends at 878 of the panel's 900.
    /// </summary>
    internal static readonly float[] ColumnLeft = { 24, 456 };

    public static (GameObject Panel, Button Close) BuildHelp(GameObject canvas)
    {
        var panel = Panel("helpPanel", canvas, CardColor, 18);
        Rect(panel.gameObject).Place(UIAnchor.Center, 0, -30, PanelWidth, 600);
        Rect(Text("Title", panel.gameObject, "How to play", 30, TextDark).gameObject).Place(UIAnchor.Top, 0, -16, 600, 40);
        var close = CloseButton(panel.gameObject, "helpCloseButton");

        // Rounded up, so an odd count puts the extra row on the left: 19 controls give 10 rows
        // there and 9 on the right.
        int half = (Controls.Length + 1) / 2;
        for (int i = 0; i < Controls.Length; i++)
        {
            float x = i < half ? ColumnLeft[0] : ColumnLeft[1];
            // Rows run downwards from the top edge, 50 apart. The tenth starts at -526 and ends at
            // -566, inside the 600 high panel; an eleventh would end at -616, so more than 20
            // controls need a taller panel or tighter rows.
            float y = -76 - (i % half) * 50;
            var (keys, what) = Controls[i];
            var key = Panel("Key", panel.gameObject, new Color(0.26f, 0.29f, 0.36f), 8);
            key.raycastTarget = false;
            Rect(key.gameObject).Place(UIAnchor.TopLeft, x, y, KeyWidth, 40);
            Rect(Text("Caption", key.gameObject, keys, 18, TextLight).gameObject).Stretch();
            Rect(Text("What", panel.gameObject, what, TextSize, TextDark, TextAlign.Left).gameObject)
                .Place(UIAnchor.TopLeft, x + KeyWidth + TextGap, y, TextWidth, 40);
        }
        // Hidden only after its children are in place; the caller gets the panel to show it later.
        panel.gameObject.SetActive(false);
        return (panel.gameObject, close);
    }

    public static WelcomeCard BuildWelcome(GameObject canvas)
    {
        // A veil, so the first press goes to the card and not to the map behind it.
        var veil = Panel("welcomeCard", canvas, new Color(0, 0, 0, 0.45f), 0);
        Rect(veil.gameObject).Stretch();
        var card = Panel("WelcomeBody", veil.gameObject, CardColor, 18);
        Rect(card.gameObject).Place(UIAnchor.Center, 0, 0, 600, 440);
        Rect(Text("Title", card.gameObject, "Welcome to Gridville", 32, TextDark).gameObject).Place(UIAnchor.Top, 0, -22, 560, 44);
        string[] steps =
        {
            "Build a road: Build, then Road, then drag along the cells.",
            "Zone beside it: houses, factories and shops need a road next to them.",
            "Watch the money grow from the shops, and the demand bars tell what to build next.",
        };
        for (int i = 0; i < steps.Length; i++)
        {
            // The steps start at -92, -174 and -256. The last text box ends at -308, just above
            // the help line, whose top is at -320, so a fourth step would need a taller card.
            float y = -92 - i * 82;
            var dot = Panel("Step", card.gameObject, Accent, 22);
            dot.raycastTarget = false;
            Rect(dot.gameObject).Place(UIAnchor.TopLeft, 32, y, 44, 44);
            Rect(Text("Number", dot.gameObject, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 24, TextLight).gameObject).Stretch();
            // The text box starts 8 units above its number. At 42 characters each of the three
            // sentences breaks into two lines; the first one breaks after "drag", at 41
            // characters.
            Rect(Text("Text", card.gameObject, Wrap(steps[i], 42), 19, TextDark, TextAlign.Left).gameObject).Place(UIAnchor.TopLeft, 92, y + 8, 480, 60);
        }
        Rect(Text("Help", card.gameObject, "F1 shows every control at any time.", 17, new Color(0.4f, 0.42f, 0.46f)).gameObject).Place(UIAnchor.Bottom, 0, 96, 560, 24);
        var start = MakeButton("welcomeDismissButton", card.gameObject, Accent, 12);
        Rect(start.gameObject).Place(UIAnchor.Bottom, 0, 24, 260, 60);
        Rect(Text("Caption", start.gameObject, "Let's build", 24, TextLight).gameObject).Stretch();

        var welcome = veil.gameObject.AddComponent<WelcomeCard>();
        // The veil is the card's root, so hiding it removes the dimming and the body together.
        welcome.card = veil.gameObject;
        welcome.dismissButton = start;
        return welcome;
    }

    internal static Button CloseButton(GameObject panel, string name)
    {
        var close = MakeButton(name, panel, Danger, 12);
        Rect(close.gameObject).Place(UIAnchor.TopRight, -10, -10, 44, 44);
        Rect(Icon("Icon", close.gameObject, Assets.Icons.Cross(TextLight)).gameObject).Stretch(4, 4, 4, 4);
        return close;
    }

    /// <summary>Breaks a sentence into lines of at most <paramref name="width"/> characters, at spaces.</summary>
    internal static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            // The 1 is the space that would join the word to the line. The check for an empty line
            // keeps a word longer than the width from adding a blank line first; such a word is
            // not split and stands on a line of its own, over the limit.
            if (line.Length > 0 && line.Length + 1 + word.Length > width) { lines.Add(line); line = word; }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        // The loop stores a line only when the next word overflows it, so the last one is added
        // here. Empty text leaves no lines and gives an empty string.
        if (line.Length > 0) lines.Add(line);
        return string.Join("\n", lines);
    }
}
