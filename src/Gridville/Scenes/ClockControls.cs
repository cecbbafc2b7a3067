/*
 * Builds the pause and speed buttons and the paused sign, and hands them to a GameClock component
 * that it adds to the canvas. The top bar has to exist under the canvas before Build runs, because
 * the buttons become its children. No click handler is attached here: the clock receives the
 * buttons as fields, and the finished clock is stored in the city.
 */
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Game;
using static Gridville.Scenes.CityInterface;

namespace Gridville.Scenes;

/// <summary>The pause and speed buttons in the top bar and the "Paused" sign below it.</summary>
public static class ClockControls
{
    const float ButtonSize = 44;
    const float Gap = 6;
    // Right of the three counts, left of the advert button.
    const float Left = 770;

    public static void Build(CityObjects city, GameObject canvas, GameObject modalPanel)
    {
        var bar = canvas.transform.Find("TopBar")?.gameObject ?? throw new InvalidOperationException("The top bar is built first");
        var clock = canvas.AddComponent<GameClock>();
        clock.modalPanel = modalPanel;

        float x = Left;
        // Each call places one button at x and then moves x on by 50, so the order of the calls is
        // the order on screen: the left edges fall at 770, 820, 870 and 920.
        Button Add(string name, Sprite sprite)
        {
            var button = MakeButton(name, bar, new Color(0.28f, 0.31f, 0.38f), 10);
            Rect(button.gameObject).Place(UIAnchor.Left, x, 0, ButtonSize, ButtonSize);
            Rect(Icon("Icon", button.gameObject, sprite).gameObject).Stretch(8, 8, 8, 8);
            x += ButtonSize + Gap;
            return button;
        }
        clock.pauseButton = Add("pauseButton", PanelIcons.Pause());
        clock.speedButtons = new[]
        {
            Add("speed1Button", PanelIcons.Speed(1)),
            Add("speed2Button", PanelIcons.Speed(2)),
            Add("speed3Button", PanelIcons.Speed(3)),
        };

        var sign = Panel("pausedSign", canvas, new Color(0.55f, 0.14f, 0.12f, 0.92f), 14);
        // The sign is only a display, so it must not catch presses meant for what lies behind it.
        sign.raycastTarget = false;
        Rect(sign.gameObject).Place(UIAnchor.Top, 0, -(TopBarHeight + Margin + 64), 320, 64);
        Rect(Text("Caption", sign.gameObject, "Paused", 34, TextLight).gameObject).Place(UIAnchor.Top, 0, -4, 300, 38);
        Rect(Text("Hint", sign.gameObject, "Space resumes", 16, new Color(1f, 0.85f, 0.82f)).gameObject).Place(UIAnchor.Bottom, 0, 4, 300, 20);
        // Hidden from the start; the clock holds the reference needed to show it.
        sign.gameObject.SetActive(false);
        clock.pausedSign = sign.gameObject;

        city.Clock = clock;
    }

    /// <summary>Tooltip texts of the clock buttons, with their keys.</summary>
    public static readonly (string Button, string Text)[] Tips =
    {
        ("pauseButton", "Pause or resume (Space)"),
        ("speed1Button", "Normal speed, 1x (F5)"),
        ("speed2Button", "Double speed, 2x (F6)"),
        ("speed3Button", "Triple speed, 3x (F7)"),
    };
}
