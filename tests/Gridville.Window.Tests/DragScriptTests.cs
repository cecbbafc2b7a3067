namespace Gridville.Window.Tests;

/// <summary>A road dragged by a script in a headless run, and taken back with Ctrl+Z or the Undo button.</summary>
public sealed class DragScriptTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    const string Drag = """
        {"click": "openBuildPanelButton"}, {"click": "placeRoadButton"},
        {"pointerCell": [20, 20]}, {"press": "left"},
        {"pointerCell": [20, 21]}, {"pointerCell": [20, 22]}, {"pointerCell": [20, 23]}, {"pointerCell": [20, 24]},
        {"release": "left"}
        """;

    [Theory]
    [InlineData("", 5, 2000 - 5)]
    [InlineData(""", {"key": "Ctrl+Z"}""", 0, 2000)]
    // Held the long way round, the chord does the same.
    [InlineData(""", {"keyDown": "LeftControl"}, {"key": "Z"}, {"keyUp": "LeftControl"}""", 0, 2000)]
    // The Undo button takes them back too, unless the help card stands over it: then the press is the card's.
    [InlineData(""", {"click": "undoButton"}""", 0, 2000)]
    [InlineData(""", {"key": "F1"}, {"click": "undoButton"}""", 5, 2000 - 5)]
    [InlineData(""", {"key": "G"}, {"click": "undoButton"}""", 5, 2000 - 5)]
    public void ADragLaysFiveRoadsForOneRoadPriceAndCtrlZTakesThemBack(string after, int roads, int money)
    {
        var dir = Directory.CreateTempSubdirectory("gridville-drag-").FullName;
        // A player who has put the first start's welcome card away, as the drag script expects.
        var welcome = Path.Combine(dir, "welcome.json");
        File.WriteAllText(welcome, """[ {"click": "welcomeDismissButton"}, {"wait": 0.1} ]""");
        using (var first = GameProcess.Start(new[] { "--headless", "--script", welcome, "--seconds", "0.3", "--stats" }, display: null, dataDir: dir))
        {
            Assert.True(first.WaitForExit(Timeout) == 0, first.Transcript);
            Assert.Equal(0, first.Stats().GetProperty("warnings").GetInt32());
        }
        var script = Path.Combine(dir, "drag.json");
        File.WriteAllText(script, "[" + Drag + after + ", {\"wait\": 0.1}]");
        using var game = GameProcess.Start(new[] { "--headless", "--script", script, "--seconds", "0.9", "--stats" }, display: null, dataDir: dir);
        Assert.True(game.WaitForExit(Timeout) == 0, game.Transcript);
        var stats = game.Stats();
        Assert.Equal(roads, stats.GetProperty("roads").GetInt32());
        Assert.Equal(money, stats.GetProperty("money").GetInt64());
        // Every step found its button and its cell.
        Assert.Equal(0, stats.GetProperty("warnings").GetInt32());
    }
}
