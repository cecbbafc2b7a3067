/*
 * Builds small towns, lets game time pass and checks what the city records about itself: the
 * history file, the charts drawn from it and the goals with their toasts. A sample is taken at the
 * start and then every five seconds of game time, and the expected counts and axis ends follow
 * from that. History is checked both in memory through Statistics and on disk through
 * CityHistory.Parse, across restarts, fresh starts and damaged files. Goals are followed from the
 * toast to prefs.json and on to their rows in the statistics panel.
 */
using Gridville.Engine.Platform;
using Gridville.Engine.UI;
using Gridville.Game;
using Gridville.Persistence;
using Gridville.Tests.City;
using Gridville.Tests.Interface;

namespace Gridville.Tests.Steering;

/// <summary>The city's history file, the statistics charts and the goals, played as a player does.</summary>
public sealed class StatisticsAndGoalsTests
{
    /// <summary>
    /// Steps in one second of game time at normal speed.
    /// </summary>
    const int Second = 60;

    static string HistoryPath(CityFixture city) => Path.Combine(city.DataDir, CityHistory.FileName);

    /// <summary>A street with a shop and a house beside it (in the middle of the default view): income from the first second.</summary>
    static void SmallTown(CityFixture city)
    {
        // Three road cells in a row, with the shop and the house on the cells directly beside
        // them. The tests count on these numbers: three roads, one shop, one house.
        city.BuildRoads((24, 25), (25, 25), (26, 25));
        city.PickTool(Tool.Commercial);
        city.Click(25, 26);
        city.PickTool(Tool.Residential);
        city.Click(26, 26);
        // Puts the tool away, so later clicks do not build.
        city.TapEscape();
    }

    [Fact]
    public void TheHistoryFileGrowsWithGameTimeAndGoesOnAfterARestart()
    {
        using var city = new CityFixture();
        SmallTown(city);
        // Eleven seconds pass the samples at 0, 5 and 10 and stop well short of the one at 15.
        city.Step(11 * Second);
        var first = CityHistory.Parse(File.ReadAllText(HistoryPath(city))).Samples;
        Assert.Equal(3, first.Count);
        Assert.Equal(new[] { 0.0, 5.0, 10.0 }, first.Select(s => Math.Round(s.Time, 1)));
        // Compared with the sample at 5 seconds, by which time the town has been paid for, so the
        // rise is income alone.
        Assert.True(first[^1].Money > first[1].Money);
        // One is taken off the houses, so the expected 0 in second place stands for exactly one
        // house.
        Assert.Equal((3, 0, 0, 1), (first[^1].Roads, first[^1].Residential - 1, first[^1].Industrial, first[^1].Commercial));

        // Paused, nothing is sampled.
        city.Input.TapKey(Key.Space);
        // Twenty running seconds would have added four samples.
        city.Step(20 * Second);
        Assert.Equal(3, CityHistory.Parse(File.ReadAllText(HistoryPath(city))).Samples.Count);

        city.Restart();
        var recorder = city.City.Statistics;
        Assert.Equal(3, recorder.History.Samples.Count);
        // Time goes on from the last stored sample at 10, not from the later moment at which the
        // game was closed.
        Assert.InRange(recorder.Now, 10.0, 10.1);
        // From 10, six seconds reach 16 and so pass just the sample at 15. The pause from before
        // the restart is not carried over, or nothing would be added.
        city.Step(6 * Second);
        var after = CityHistory.Parse(File.ReadAllText(HistoryPath(city))).Samples;
        Assert.Equal(4, after.Count);
        Assert.InRange(after[^1].Time, 15.0, 15.1);

        // Starting over starts a new history.
        city.City.GameManager.ResetGameData();
        city.Step(2);
        Assert.Single(Gridville.Scenes.CityObjects.In(city.World)!.Statistics.History.Samples);
    }

    [Fact]
    public void WrittenInTheBackgroundTheHistoryIsWholeAtEveryLoadAndGoneAfterStartingOver()
    {
        // Set before the city is created, so its files go through the background thread from the
        // start. The writer is static, hence the finally block that removes it.
        PreferenceStore.Writer = new BackgroundFileWriter();
        try
        {
            // Declared inside the try block, so the city is disposed before the finally block
            // takes the writer away.
            using var city = new CityFixture();
            SmallTown(city);
            city.Step(11 * Second);
            // A restart reads what the writer thread has not written yet, not an older file.
            city.Restart();
            Assert.Equal(3, city.City.Statistics.History.Samples.Count);

            // Gives the old city more to record just before it is reset, so that a late write of
            // its history over the new one would show.
            city.Step(5 * Second);
            city.City.GameManager.ResetGameData();
            city.Step(2);
            // The file is read directly below, so pending writes have to reach the disk first.
            PreferenceStore.Writer.Flush();
            var samples = CityHistory.Parse(File.ReadAllText(HistoryPath(city))).Samples;
            Assert.Single(samples);
            // A sample with no trips shows that the new history did not inherit the old city's
            // count.
            Assert.Equal(0, samples[0].Trips);
        }
        finally
        {
            PreferenceStore.Writer = null;
        }
    }

    [Fact]
    public void ANewCityFromTheResetQuestionChartsFromZeroAndSameValuedLinesStayVisible()
    {
        using var ui = new InterfaceFixture();
        var city = ui.City;
        // A player who has put the welcome card away: it does not come back with the new city.
        city.City.Welcome.Dismiss();
        SmallTown(city);
        // Three minutes put the old city's samples far from zero, so a chart that went on from
        // them would not start at 0:00.
        city.Step(180 * Second);
        ui.Click("resetButton");
        ui.Click("resetConfirmButton");
        city.Step(11 * Second);
        var samples = Gridville.Scenes.CityObjects.In(city.World)!.Statistics.History.Samples;
        // Rounded to whole seconds, because a sample falls on the first frame at or after its
        // time.
        Assert.Equal(new[] { 0.0, 5.0, 10.0 }, samples.Select(s => Math.Round(s.Time, 0)));

        city.Input.TapKey(Key.G);
        city.Step();
        var structures = ui.Find("structuresChart");
        Assert.Equal(0, structures.GetComponentInChildren<Gridville.Engine.UI.LineChart>()!.xMin);
        Assert.Contains("0:00", structures.GetComponentsInChildren<Gridville.Engine.UI.Label>().Select(l => l.text));

        // Nothing built yet: the four lines lie on each other, each drawn narrower than the one below, so all show.
        var lines = Gridville.Engine.UI.UIRenderer.Collect(city.World).commands
            .Where(c => c.kind == Gridville.Engine.UI.UIDrawKind.Polyline && c.source == structures.GetComponentInChildren<Gridville.Engine.UI.LineChart>()!.gameObject).ToList();
        // The four lines are the roads and the three kinds of building, and the filter on the
        // source keeps the other charts out.
        Assert.Equal(4, lines.Count);
        Assert.All(lines, l => Assert.Equal(lines[0].points, l.points));
        // Later commands are drawn over earlier ones, so the thickness has to fall along the list
        // for the lower lines to show at the edges.
        for (int i = 1; i < lines.Count; i++) Assert.True(lines[i].thickness < lines[i - 1].thickness);
    }

    /// <summary>
    /// Pairs of file content and a piece of the warning it should cause. They go from text that is
    /// no JSON, through a list where an object belongs and a row of three numbers instead of eight,
    /// to a time falling from 5 to 1 and a word among numbers. Samples are counted from 0 in the
    /// messages.
    /// </summary>
    public static TheoryData<string, string> BrokenHistories => new()
    {
        { "{ not json", "not JSON" },
        { "[1, 2, 3]", "no list of samples" },
        { """{"samples": [[0, 1, 2]]}""", "sample 0 is not a row of 8 numbers" },
        { """{"samples": [[5,0,0,0,0,0,0,0],[1,0,0,0,0,0,0,0]]}""", "sample 1 goes back in time" },
        { """{"samples": [[0,"a",0,0,0,0,0,0]]}""", "sample 0 holds something that is not a number" },
    };

    [Theory]
    [MemberData(nameof(BrokenHistories))]
    public void AnUnreadableHistoryIsMovedAsideAndANewOneStarts(string content, string reason)
    {
        // The damaged file is put in place before the city starts, since that is when the history
        // is read.
        using var city = new CityFixture(dir => File.WriteAllText(Path.Combine(dir, CityHistory.FileName), content));
        var aside = Directory.GetFiles(city.DataDir, CityHistory.FileName + ".unreadable-*");
        Assert.Single(aside);
        // The old content must survive unchanged under its new name, so nothing the player had is
        // lost.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Equal(1, EngineLog.Count(reason, LogLevel.Warning));
        Assert.Single(city.City.Statistics.History.Samples);
        // The new history is already on disk under the usual name, with its first sample.
        Assert.Single(CityHistory.Parse(File.ReadAllText(HistoryPath(city))).Samples);
    }

    [Fact]
    public void ALongHistoryIsThinnedButKeepsItsLatestSamples()
    {
        var history = new CityHistory();
        // The loop includes MaxSamples itself, so it adds one sample more than the history may
        // hold and forces the thinning. Times run in steps of five, which makes the last one
        // MaxSamples * 5.
        for (int i = 0; i <= CityHistory.MaxSamples; i++) history.Add(new HistorySample(i * 5, i, 0, 0, 0, 0, 0, 0));
        Assert.True(history.Samples.Count <= CityHistory.MaxSamples);
        // Thinning takes samples from between the ends: the first stays as well as the latest.
        Assert.Equal(0, history.Samples[0].Time);
        Assert.Equal(CityHistory.MaxSamples * 5, history.Samples[^1].Time);
        var times = history.Samples.Select(s => s.Time).ToList();
        // The list must equal its sorted self, since a history that goes back in time is refused
        // when it is read.
        Assert.Equal(times.OrderBy(t => t), times);
        // Written out and read back, the thinned history passes the parser's own checks with the
        // same number of samples.
        Assert.Equal(history.Samples.Count, CityHistory.Parse(history.ToJson()).Samples.Count);
    }

    [Fact]
    public void TheStatisticsPanelChartsTheCityWithAxesScaledToTheData()
    {
        using var ui = new InterfaceFixture();
        var city = ui.City;
        SmallTown(city);
        // Set after building, so the costs of the town do not count and the peak is 12,000 plus
        // about half a minute of income.
        city.SetMoney(12_000);
        city.Step(31 * Second);
        city.Input.TapKey(Key.G);
        city.Step();
        Assert.True(ui.Find("statisticsPanel").activeSelf);

        var money = ui.Find("moneyChart");
        var chart = money.GetComponentInChildren<Gridville.Engine.UI.LineChart>()!;
        float most = chart.series[0].points.Max(p => p.Y);
        Assert.InRange(most, 12_000, 12_100);
        // The peak just above 12,000 is rounded up to 20,000, which puts the middle label at 10k.
        Assert.Equal(20_000, chart.yMax);
        Assert.Equal(0, chart.xMin);
        // A little over 30 seconds of history is given a full minute of axis.
        Assert.Equal(60, chart.xMax);
        // Samples at 0, 5, 10, 15, 20, 25 and 30 seconds.
        Assert.Equal(7, chart.series[0].points.Count);
        var labels = money.GetComponentsInChildren<Gridville.Engine.UI.Label>().Select(l => l.text).ToList();
        foreach (var text in new[] { "Money", "0", "10k", "20k", "0:00", "1:00" }) Assert.Contains(text, labels);

        var structures = ui.Find("structuresChart").GetComponentInChildren<Gridville.Engine.UI.LineChart>()!;
        Assert.Equal(4, structures.series.Count);
        // The first series is the roads, and its last point holds the three cells of the town; a
        // highest value of 3 gives the axis top of 5 below.
        Assert.Equal(3, structures.series[0].points[^1].Y);
        Assert.Equal(5, structures.yMax);

        // Drawn as lines on the interface's draw list.
        var draw = Gridville.Engine.UI.UIRenderer.Collect(city.World);
        Assert.Contains(draw.commands, c => c.kind == Gridville.Engine.UI.UIDrawKind.Polyline && c.points!.Length == 7);
    }

    /// <summary>
    /// The expected tops are 1, 2, 2.5 or 5 times a power of ten: 23 gives 25, 26 goes on to 50 and
    /// 86 to 100. A value already round stays as it is, and zero gives 1 so that the axis keeps a
    /// height.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0.3, 0.5)]
    [InlineData(1, 1)]
    [InlineData(1.2, 2)]
    [InlineData(23, 25)]
    [InlineData(26, 50)]
    [InlineData(12_040, 20_000)]
    [InlineData(86, 100)]
    public void AxesEndAtARoundNumber(double most, double top) => Assert.Equal(top, StatisticsView.NiceCeiling(most), 9);

    [Fact]
    public void EachGoalIsReachedOnceWithAToastAndStaysReachedAfterARestart()
    {
        using var ui = new InterfaceFixture();
        var city = ui.City;
        var goals = ui.UI.Goals;
        var toast = goals.toast!;
        Assert.False(toast.activeSelf);

        city.BuildRoads((24, 25));
        // Half a second is enough for the goals to be checked again after a change.
        city.Step(Second / 2);
        Assert.True(goals.IsReached("firstRoad"));
        Assert.True(toast.activeSelf);
        Assert.Equal("Goal reached: First road", goals.toastText!.text);
        city.BuildRoads((25, 25), (26, 25));
        city.Step(Second);
        // Two more roads meet the same condition again, and the log must still hold a single
        // announcement.
        Assert.Equal(1, EngineLog.Count("Goal reached: First road"));
        Assert.False(goals.IsReached("firstShop"));

        city.PickTool(Tool.Commercial);
        city.Click(25, 26);
        city.Step(Second / 2);
        Assert.True(goals.IsReached("firstShop"));
        Assert.False(goals.IsReached("firstUpgrade"));
        ui.ClosePanel();
        ui.Click("upgradeModeButton");
        ui.TapStructure(25, 26);
        ui.Click("upgradeButton");
        city.Step(Second / 2);
        Assert.True(goals.IsReached("firstUpgrade"));
        // Each toast goes after a few seconds of host time, paused or not; the three take turns.
        city.Input.TapKey(Key.Space);
        // Long enough for three toasts one after the other, with two frames to spare.
        city.Step((int)(3 * Goals.ToastSeconds * Second) + 2);
        Assert.False(toast.activeSelf);

        // The ids are stored in one entry, separated by commas, in the order in which they were
        // reached.
        Assert.Contains("\"player.goalsReached\":\"firstRoad,firstShop,firstUpgrade\"", File.ReadAllText(Path.Combine(city.DataDir, "prefs.json")));
        city.Restart();
        city.Step(Second);
        var again = ui.UI.Goals;
        Assert.True(again.IsReached("firstRoad") && again.IsReached("firstShop") && again.IsReached("firstUpgrade"));
        Assert.False(again.toast!.activeSelf);
        // The log still counts one announcement after the restart, so goals read from the file are
        // taken as reached without a new toast.
        Assert.Equal(1, EngineLog.Count("Goal reached: First road"));

        // The statistics panel lists them with their progress.
        city.Input.TapKey(Key.G);
        city.Step();
        var rows = ui.Find("statisticsPanel").GetComponent<StatisticsView>()!.goalRows;
        Assert.Equal(Goals.All.Length, rows.Count);
        Assert.Equal("Reached", rows.Single(r => r.Goal.Id == "firstShop").Progress.text);
        Assert.Equal("2 / 50", rows.Single(r => r.Goal.Id == "income50").Progress.text);
        // The bar shows the same progress as the text, as a fraction: 2 / 50 = 0.04.
        Assert.Equal(0.04f, rows.Single(r => r.Goal.Id == "income50").Bar.value, 3);
        // The city has three roads and a shop, so a count of 1 shows that roads are not buildings
        // for this goal.
        Assert.Equal("1 / 25", rows.Single(r => r.Goal.Id == "buildings25").Progress.text);
    }

    [Fact]
    public void GoalsAlreadyReachedByAnOpenedCityShareOneToast()
    {
        using var city = new CityFixture(SampleTown.CopyInto);
        city.Step(Second);
        var goals = city.City.Goals;
        Assert.Equal(5, goals.ReachedIds.Count);
        // Two goals are named and the rest counted: 5 - 2 = 3.
        Assert.Equal("Goals reached: First road, First shop and 3 more", goals.toastText!.text);
        // The words stay inside the box (a plain 560-pixel box overflowed on both sides).
        city.Step();
        var box = UIRect.ScreenRectOf(goals.toast!);
        var words = UIRect.ScreenRectOf(goals.toastText.gameObject);
        // The box is 60 units high in the layout, so its height on screen divided by 60 gives the
        // interface scale, which turns the estimated text width into pixels.
        float scale = box.height / 60f;
        Assert.True(words.width >= Label.EstimatedWidth(goals.toastText.text, goals.toastText.fontSize) * scale,
            $"text area {words.width:0} px for a text of about {Label.EstimatedWidth(goals.toastText.text, goals.toastText.fontSize) * scale:0} px");
        // A wide enough text area could still stick out of the box, so both of its sides are
        // checked as well.
        Assert.True(words.x > box.x && words.x + words.width < box.x + box.width);
    }
}
