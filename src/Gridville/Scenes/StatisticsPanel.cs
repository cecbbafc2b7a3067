/*
 * Builds the statistics card, with four charts in a two by two grid and a column of goals on the
 * right, and separately the toast for a reached goal. Build makes each cell with Chart, adds a
 * colour key to the structures chart with Legend and fills the goals column with BuildGoals. The
 * widgets are handed to a StatisticsView on the panel, together with the recorder and the goals;
 * value, time and progress labels start empty. Card and toast are both hidden before they are
 * returned, so the caller decides when they show.
 */
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Game;
using static Gridville.Scenes.CityInterface;

namespace Gridville.Scenes;

/// <summary>The statistics panel (four charts and the goals) and the toast that tells of a goal reached.</summary>
public static class StatisticsPanel
{
    static readonly Color Plot = new(0.99f, 0.99f, 0.98f);
    static readonly Color Muted = new(0.4f, 0.42f, 0.46f);
    static readonly Color MoneyColor = Color.Bytes(214, 160, 30);
    static readonly Color IncomeColor = Color.Bytes(60, 160, 80);
    static readonly Color TripsColor = Color.Bytes(130, 80, 200);
    static readonly Color RoadColor = Color.Bytes(90, 94, 104);

    public static (GameObject Panel, Button Close) Build(GameObject canvas, StatisticsRecorder recorder, Goals goals)
    {
        var panel = Panel("statisticsPanel", canvas, CardColor, 18);
        Rect(panel.gameObject).Place(UIAnchor.Center, 40, -30, 1140, 580);
        Rect(Text("Title", panel.gameObject, "Statistics", 30, TextDark, TextAlign.Left).gameObject).Place(UIAnchor.TopLeft, 24, -14, 300, 40);
        Rect(Text("Note", panel.gameObject, "over the game time since the city was founded", 16, Muted, TextAlign.Left).gameObject).Place(UIAnchor.TopLeft, 190, -24, 420, 24);
        var close = HelpCard.CloseButton(panel.gameObject, "statisticsCloseButton");

        var view = panel.gameObject.AddComponent<StatisticsView>();
        view.recorder = recorder;
        view.goals = goals;
        view.moneyColor = MoneyColor;
        view.incomeColor = IncomeColor;
        view.tripsColor = TripsColor;
        // Roads, houses, factories, shops: the order and colours of the Legend call below. Change
        // both together, or the key names the wrong line.
        view.structureColors = new[] { RoadColor, Icons.ResidentialColor, Icons.IndustrialColor, Icons.CommercialColor };

        // With margins of 16 and gaps of 12 the second column starts at 398 and the second row at
        // -319. That row ends at -564, inside the panel's 580.
        const float cellW = 370, cellH = 245;
        view.money = Chart(panel.gameObject, "moneyChart", "Money", 16, -62, cellW, cellH);
        view.income = Chart(panel.gameObject, "incomeChart", "Income per second", 16 + cellW + 12, -62, cellW, cellH);
        view.structures = Chart(panel.gameObject, "structuresChart", "Structures", 16, -62 - cellH - 12, cellW, cellH);
        view.trips = Chart(panel.gameObject, "tripsChart", "Trips arrived per minute", 16 + cellW + 12, -62 - cellH - 12, cellW, cellH);
        Legend(view.structures, ("roads", RoadColor), ("houses", Icons.ResidentialColor), ("factories", Icons.IndustrialColor), ("shops", Icons.CommercialColor));

        // Comes to 788, right of both chart columns; the goal rows are 330 wide and so end at 1118
        // of 1140.
        BuildGoals(panel.gameObject, view, 16 + 2 * (cellW + 12) + 8);
        panel.gameObject.SetActive(false);
        return (panel.gameObject, close);
    }

    static StatisticsView.ChartParts Chart(GameObject panel, string name, string title, float x, float y, float w, float h)
    {
        var cell = Panel(name, panel, Plot, 12);
        cell.raycastTarget = false;
        Rect(cell.gameObject).Place(UIAnchor.TopLeft, x, y, w, h);
        Rect(Text("Title", cell.gameObject, title, 19, TextDark, TextAlign.Left).gameObject).Place(UIAnchor.TopLeft, 12, -6, w - 24, 26);
        // Margins around the plot for the value labels, the time labels and the title. In a cell
        // of 370 by 245 they leave a plot of 296 by 175.
        const float left = 58, bottom = 30, right = 16, top = 40;
        var chart = Element("Chart", cell.gameObject).AddComponent<LineChart>();
        chart.axisColor = new Color(0.35f, 0.36f, 0.4f);
        Rect(chart.gameObject).Stretch(left, bottom, right, top);
        var parts = new StatisticsView.ChartParts { chart = chart };
        var labels = new List<Label>();
        float plotH = h - bottom - top;
        for (int i = 0; i < 3; i++)
        {
            var label = Text("Value" + i, cell.gameObject, "", 14, Muted, TextAlign.Right);
            // Index 0 is the bottom label, 1 the middle and 2 the top. Subtracting 9, half the
            // label's height, centres each on its level: with a plot 175 high the centres lie at
            // 30, 117.5 and 205 above the cell's bottom.
            Rect(label.gameObject).Place(UIAnchor.BottomLeft, 2, bottom + plotH * i / 2f - 9, left - 8, 18);
            labels.Add(label);
        }
        parts.valueLabels = labels.ToArray();
        parts.timeStart = Text("TimeStart", cell.gameObject, "", 14, Muted, TextAlign.Left);
        Rect(parts.timeStart.gameObject).Place(UIAnchor.BottomLeft, left - 4, 6, 90, 18);
        parts.timeEnd = Text("TimeEnd", cell.gameObject, "", 14, Muted, TextAlign.Right);
        Rect(parts.timeEnd.gameObject).Place(UIAnchor.BottomRight, -right + 4, 6, 90, 18);
        return parts;
    }

    static void Legend(StatisticsView.ChartParts parts, params (string Name, Color Color)[] keys)
    {
        // Relies on Chart having put the line chart directly under its cell; an object in between
        // would take the legend instead.
        var cell = parts.chart.transform.parent!.gameObject;
        const float size = 14;
        float x = -12;
        // Runs backwards because the words are placed from the right edge leftwards; on screen
        // they then read in the order given. "shops" is 36 wide, so the word before it ends at -12
        // - 36 - 12 = -60.
        for (int i = keys.Length - 1; i >= 0; i--)
        {
            var (name, color) = keys[i];
            // Right-aligned in a box as wide as the word itself, so the gaps between the words are all alike.
            float w = MathF.Ceiling(WordWidth(name, size));
            Rect(Text("Legend", cell, name, size, color, TextAlign.Right).gameObject).Place(UIAnchor.TopRight, x, -10, w, 18);
            x -= w + 12;
        }
    }

    /// <summary>
    /// A lower-case word's drawn width: the interface font's advances (of 2048 to the em; a line of the
    /// font size is ascent plus descent, 2384 of them), since the interface layer has no font metrics;
    /// letters outside the table count as an average one.
    /// </summary>
    internal static float WordWidth(string word, float size)
    {
        // A letter's position here is its index into the advances, so the two must keep the same
        // order and length.
        const string letters = "abcdefghijklmnopqrstuvwxyz";
        ReadOnlySpan<short> advances =
        [
            1255, 1300, 1126, 1300, 1260, 721, 1300, 1298, 569, 569, 1186, 569, 1995,
            1298, 1253, 1300, 1300, 842, 1067, 803, 1298, 1212, 1675, 1212, 1212, 1075,
        ];
        float units = 0;
        foreach (char c in word)
        {
            int index = letters.IndexOf(c);
            units += index >= 0 ? advances[index] : 1250;
        }
        // Dividing by 2384, not 2048, matches a font size that measures the whole line. "shops"
        // adds up to 5985 units, which at size 14 is about 35.1. An empty word gives 0.
        return units * size / 2384f;
    }

    /// <summary>
    /// Adds one row to the view for each entry of Goals.All, in that order, and keeps the goal
    /// beside its widgets so that they can be updated together.
    /// </summary>
    static void BuildGoals(GameObject panel, StatisticsView view, float x)
    {
        Rect(Text("GoalsTitle", panel, "Goals", 22, TextDark, TextAlign.Left).gameObject).Place(UIAnchor.TopLeft, x + 4, -62, 200, 28);
        // Rows are 48 high at steps of 52. Nine of them end at -560; a tenth would run past the
        // panel's 580.
        float y = -96;
        foreach (var goal in Goals.All)
        {
            var row = Panel("Goal", panel, Plot, 10);
            row.raycastTarget = false;
            Rect(row.gameObject).Place(UIAnchor.TopLeft, x, y, 330, 48);
            Rect(Text("Title", row.gameObject, goal.Title, 16, TextDark, TextAlign.Left).gameObject).Place(UIAnchor.TopLeft, 36, -4, 200, 22);
            var progress = Text("Progress", row.gameObject, "", 15, Muted, TextAlign.Right);
            Rect(progress.gameObject).Place(UIAnchor.TopRight, -10, -4, 100, 22);
            var bar = Element("Bar", row.gameObject).AddComponent<Bar>();
            bar.fillColor = Accent;
            bar.backgroundColor = new Color(0.84f, 0.85f, 0.84f);
            bar.cornerRadius = 4;
            Rect(bar.gameObject).Place(UIAnchor.BottomLeft, 36, 8, 284, 10);
            // A corner radius of half the 22 side turns the square into a disc.
            var tick = Panel("Reached", row.gameObject, Accent, 11);
            tick.raycastTarget = false;
            Rect(tick.gameObject).Place(UIAnchor.Left, 8, 0, 22, 22);
            Rect(Icon("Icon", tick.gameObject, PanelIcons.Tick()).gameObject).Stretch(3, 3, 3, 3);
            view.goalRows.Add(new StatisticsView.GoalRow(goal, progress, bar, tick));
            y -= 52;
        }
    }

    /// <summary>
    /// The caller keeps both returned objects: the toast to show and hide, the label to write into.
    /// </summary>
    public static (GameObject Toast, Label Text) BuildToast(GameObject canvas)
    {
        var toast = Panel("goalToast", canvas, new Color(0.16f, 0.42f, 0.24f, 0.95f), 14);
        toast.raycastTarget = false;
        Rect(toast.gameObject).Place(UIAnchor.Bottom, 0, 176, 560, 60);
        Rect(Icon("Icon", toast.gameObject, PanelIcons.Tick()).gameObject).Place(UIAnchor.Left, 14, 0, 34, 34);
        var text = Text("goalToastText", toast.gameObject, "", 22, TextLight);
        Rect(text.gameObject).Stretch(56, 4, 12, 4);
        // Two goals' names at once outgrow the box: it widens about its middle.
        var fit = toast.gameObject.AddComponent<FitWidthToText>();
        fit.label = text;
        fit.minWidth = 560;
        // The room beside the text: the label's insets of 56 and 12 set above, plus 12 to spare.
        // Change it along with those insets.
        fit.besideText = 56 + 12 + 12;
        toast.gameObject.SetActive(false);
        return (toast.gameObject, text);
    }
}
