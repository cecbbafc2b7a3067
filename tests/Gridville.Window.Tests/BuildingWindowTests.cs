using System.Text.Json;

namespace Gridville.Window.Tests;

/// <summary>What a player sees while building in the real window: a dragged road's preview and price, an undo, a tooltip, a refusal.</summary>
[Collection(DisplayCollection.Name)]
public sealed class BuildingWindowTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    const int Height = 800;

    /// <summary>Pixels of a region darker than the map and the panels: the boxes by the pointer.</summary>
    static int Dark(Png img, int x0, int y0, int w, int h) =>
        img.Histogram(x0, y0, w, h).Where(kv => kv.Key.Item1 < 45 && kv.Key.Item2 < 45 && kv.Key.Item3 < 55).Sum(kv => kv.Value);

    /// <summary>Pixels of the refusal's light red.</summary>
    static int Reddish(Png img, int x0, int y0, int w, int h) =>
        img.Histogram(x0, y0, w, h).Where(kv => kv.Key.Item1 > 180 && kv.Key.Item2 < 150 && kv.Key.Item3 < 150).Sum(kv => kv.Value);

    [Fact]
    public void ADraggedRoadShowsItsPreviewAndPriceCtrlZTakesItBackAndThePointerSaysWhy()
    {
        string d = display.Require();
        var dir = Directory.CreateTempSubdirectory("gridville-building-").FullName;
        var steps = new List<string>();
        string Shot(string name) { var p = Path.Combine(dir, name); steps.Add($$"""{"screenshot": {{JsonSerializer.Serialize(p)}}}"""); return p; }
        void Add(string step) => steps.Add(step);
        // Screen points with y up, as scripts give them; rows in the pictures count from the top.
        void Pointer(int x, int rowFromTop) => Add($$"""{"pointer": [{{x}}, {{Height - rowFromTop}}]}""");

        Add("""{"wait": 0.8}"""); Add("""{"click": "welcomeDismissButton"}"""); Add("""{"wait": 0.3}""");
        Add("""{"click": "openBuildPanelButton"}"""); Add("""{"wait": 0.2}"""); Add("""{"click": "placeRoadButton"}"""); Add("""{"wait": 0.2}""");
        Pointer(400, 500); Add("""{"wait": 0.3}""");
        var before = Shot("before.png");
        Pointer(560, 380); Add("""{"press": "left"}"""); Add("""{"wait": 0.1}""");
        for (int i = 1; i <= 12; i++) { Pointer(560 + 12 * i, 380); Add("""{"wait": 0.04}"""); }
        Add("""{"wait": 0.4}""");
        var drag = Shot("drag.png");
        Add("""{"release": "left"}"""); Add("""{"wait": 0.3}""");
        Pointer(400, 500); Add("""{"wait": 0.3}""");
        var laid = Shot("laid.png");
        Add("""{"key": "Ctrl+Z"}"""); Add("""{"wait": 0.4}""");
        var undone = Shot("undone.png");
        // Resting on the house tool, then with it picked over a cell far from any road.
        Add("""{"click": "placeResidentialButton"}"""); Add("""{"wait": 1.2}""");
        var tooltip = Shot("tooltip.png");
        Pointer(450, 470); Add("""{"wait": 0.5}""");
        var refusal = Shot("refusal.png");
        var script = Path.Combine(dir, "building.json");
        File.WriteAllText(script, "[\n" + string.Join(",\n", steps) + "\n]");

        using var game = GameProcess.Start(new[] { "--script", script, "--seconds", "14", "--stats" }, d, dir);
        Assert.True(game.WaitForExit(Timeout) == 0, game.Transcript);
        var stats = game.Stats();
        Assert.Equal(0, stats.GetProperty("warnings").GetInt32());
        Assert.Equal(0, stats.GetProperty("roads").GetInt32());
        Assert.Equal(2000, stats.GetProperty("money").GetInt64());
        var at = ScriptClicks.Positions(game, Height);

        var b = Png.Load(before);
        var g = Png.Load(drag);
        var l = Png.Load(laid);
        var u = Png.Load(undone);
        // The preview is drawn along the drag, with its price in a dark box right below the pointer.
        Assert.True(Png.Differences(b, g, 560, 368, 144, 20) > 300, "no road preview along the drag");
        Assert.True(Dark(g, 720, 405, 180, 30) > 800, "no price box by the pointer while dragging");
        Assert.True(Dark(b, 720, 405, 180, 30) < 100, "a box by the pointer before any drag");
        // Released, the road stays; undone, the map is as before.
        Assert.True(Png.Differences(b, l, 560, 368, 144, 20) > 300, "the road did not stay after the release");
        Assert.True(Png.Differences(b, u, 560, 368, 144, 20) < 60, "the undo left the road on the map");
        // The tooltip: a dark box above and right of the pointer resting on the house tool.
        var (hx, hy) = at["placeResidentialButton"];
        var t = Png.Load(tooltip);
        Assert.True(Dark(t, hx + 20, hy - 50, 200, 30) > Dark(u, hx + 20, hy - 50, 200, 30) + 1500, "no tooltip over the house tool");
        // The refusal: light red words in a dark box below and right of the pointer.
        var r = Png.Load(refusal);
        Assert.True(Dark(r, 470, 500, 220, 30) > 1000, "no message box by the pointer");
        Assert.True(Reddish(r, 470, 500, 220, 30) > 40, "the message is not in the refusal colour");
    }
}
