using System.Globalization;
using System.Text.RegularExpressions;

namespace Gridville.Window.Tests;

/// <summary>The real game in a window: clicks through a script and through the X server, screenshots, keys.</summary>
[Collection(DisplayCollection.Name)]
public sealed partial class WindowTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    static (int x, int y) ButtonCentre(GameProcess game, int screenHeight) => ScriptClicks.Positions(game, screenHeight)["CounterButton"];

    static string WriteScript(string dir, string json)
    {
        var path = Path.Combine(dir, "script.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void ScriptedClicksCountOnTheLabelOverTheLitScene()
    {
        string d = display.Require();
        var dir = Directory.CreateTempSubdirectory("gridville-window-test-").FullName;
        string before = Path.Combine(dir, "before.png"), after = Path.Combine(dir, "after.png");
        var script = WriteScript(dir, $$"""
            [ {"wait": 0.5}, {"screenshot": "{{before}}"}, {"click": "CounterButton"}, {"wait": 0.2},
              {"click": "CounterButton"}, {"pointerCell": [-4, -4.5]}, {"pointerCell": [2.5, 2.5]}, {"pointerCell": [-5, -6]},
              {"wait": 0.3}, {"screenshot": "{{after}}"} ]
            """);
        using var game = GameProcess.Start(new[] { "--scene", "Showcase", "--script", script, "--seconds", "2.5", "--stats", "--data-dir", dir }, d);
        Assert.True(game.WaitForExit(Timeout) == 0, game.Transcript);

        Assert.Contains(game.LogLines, l => l.Contains("Showcase counter: Clicks: 2", StringComparison.Ordinal));
        var stats = game.Stats();
        Assert.Equal(0, stats.GetProperty("errors").GetInt32());
        Assert.True(stats.GetProperty("frames").GetInt32() > 10, game.Transcript);

        var a = Png.Load(before);
        var b = Png.Load(after);
        Assert.Equal((1280, 800), (b.Width, b.Height));
        var (bx, by) = ButtonCentre(game, b.Height);
        // "Clicks: 0" became "Clicks: 2": the label's pixels changed, and the rest of the panel did not.
        Assert.True(Png.Differences(a, b, bx - 80, by - 16, 160, 32) > 30, "the button label did not change");
        Assert.True(Png.Differences(a, b, bx - 80, by - 90, 160, 40) < 10, "the panel title changed too");
        // The label is dark text on the light button.
        var label = b.Histogram(bx - 60, by - 12, 120, 24);
        Assert.Contains(label.Keys, c => c.Item1 + c.Item2 + c.Item3 < 200);

        AssertLitScene(b);

        // Things stand where the camera says they are (x right, z away from the camera): the path through
        // (-4, -4.5), the blue tower on (2.5, 2.5), grass at (-5, -6).
        var (px, py) = Cell(game, "-4, -4.5", b.Height);
        var path = b[px, py];
        Assert.Equal(((byte)105, (byte)105, (byte)112), path);
        var (tx, ty) = Cell(game, "2.5, 2.5", b.Height);
        var tower = b[tx, ty];
        Assert.True(tower.b > tower.r + 20 && tower.b > tower.g, $"no tower at ({tx}, {ty}): {tower}");
        var (gx, gy) = Cell(game, "-5, -6", b.Height);
        var grass = b[gx, gy];
        Assert.True(grass.g > grass.r + 30 && grass.g > grass.b + 30, $"no grass at ({gx}, {gy}): {grass}");
    }

    /// <summary>Where the game put the pointer for a pointerCell step, as image coordinates.</summary>
    static (int x, int y) Cell(GameProcess game, string cell, int screenHeight)
    {
        var line = game.LogLines.Last(l => l.Contains($"Script: pointer on cell ({cell}) at (", StringComparison.Ordinal));
        var m = Regex.Match(line, @"at \((?<x>[-0-9.]+), (?<y>[-0-9.]+)\)");
        float x = float.Parse(m.Groups["x"].Value, CultureInfo.InvariantCulture);
        float y = float.Parse(m.Groups["y"].Value, CultureInfo.InvariantCulture);
        return ((int)MathF.Round(x), screenHeight - (int)MathF.Round(y));
    }

    /// <summary>Neither blank nor one flat colour: many solid shades, as flat-shaded faces under a light give.</summary>
    static void AssertLitScene(Png img)
    {
        var all = img.Histogram(0, 0, img.Width, img.Height);
        int total = img.Width * img.Height;
        Assert.True(all.Values.Max() < total * 0.6, $"one colour covers {all.Values.Max() * 100 / total}% of the frame");
        // Below the panel: the ground, buildings and trees.
        var scene = img.Histogram(0, 260, img.Width, img.Height - 260);
        int shades = scene.Count(kv => kv.Value >= 40);
        Assert.True(shades >= 30, $"only {shades} solid shades in the scene");
    }

    [Fact]
    public void MouseAndKeysFromTheXServerReachTheGame()
    {
        string d = display.Require();
        if (!Tool.Exists("xdotool")) Assert.Fail("xdotool is missing: run bash scripts/test.sh, which installs it");
        var dir = Directory.CreateTempSubdirectory("gridville-window-test-").FullName;
        string first = Path.Combine(dir, "first.png"), last = Path.Combine(dir, "last.png");
        // The script clicks once and reports where the button is; then the real mouse takes over.
        var script = WriteScript(dir, $$"""[ {"wait": 0.3}, {"click": "CounterButton"}, {"wait": 0.2}, {"screenshot": "{{first}}"} ]""");
        using var game = GameProcess.Start(new[] { "--scene", "Showcase", "--script", script, "--seconds", "15", "--stats", "--screenshot", last, "--data-dir", dir }, d);
        game.WaitForLog("Script finished", Timeout);
        var (x, y) = ButtonCentre(game, 800);

        var found = Tool.Run("xdotool", new[] { "search", "--sync", "--pid", game.Pid.ToString(CultureInfo.InvariantCulture), "--name", "^Gridville$" }, d, TimeSpan.FromSeconds(20));
        Assert.True(found.exitCode == 0, "no window titled Gridville: " + found.stderr);
        string wid = found.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        // Nothing else may lie over it where the pointer goes: X gives the click to the topmost window.
        XDo(d, "windowraise", wid);
        // A press and release inside one frame is lost by the window layer, so hold the button a moment.
        XDo(d, "mousemove", "--window", wid, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        // A loaded machine may take 100 ms and more over a frame: hold for several.
        XDo(d, "mousedown", "1");
        Thread.Sleep(300);
        XDo(d, "mouseup", "1");
        game.WaitForLog("Showcase counter: Clicks: 2", TimeSpan.FromSeconds(20));

        // Escape belongs to the game (the window stays open); F3 toggles the developer overlay.
        foreach (var key in new[] { "Escape", "F3" })
        {
            XDo(d, "keydown", key);
            Thread.Sleep(300);
            XDo(d, "keyup", key);
            Thread.Sleep(300);
        }
        game.WaitForLog("Developer overlay on", TimeSpan.FromSeconds(20));

        Assert.True(game.WaitForExit(Timeout) == 0, game.Transcript);
        var stats = game.Stats();
        Assert.True(stats.GetProperty("seconds").GetDouble() >= 15 - 0.001, "the window closed before its time: " + game.Transcript);
        Assert.True(Png.Differences(Png.Load(first), Png.Load(last), x - 80, y - 16, 160, 32) > 30, "the label did not change after the real click");
    }

    static void XDo(string display, params string[] args)
    {
        var r = Tool.Run("xdotool", args, display, TimeSpan.FromSeconds(10));
        Assert.True(r.exitCode == 0, $"xdotool {string.Join(' ', args)}: {r.stderr}");
    }
}
