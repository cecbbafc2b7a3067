/*
 * Runs the real game once on a copied town and steers it with key events sent by xdotool. A script
 * given to the game first takes the welcome screenshot and dismisses the card; once it has
 * finished, the test raises the window and sends its keys, waiting after each for the log line it
 * causes. When the game has exited, the test checks its stats, log, screenshots and saved files.
 * Mean and Bright reduce a screenshot region to numbers for those checks.
 */
using System.Globalization;
using System.Text.Json;

namespace Gridville.Window.Tests;

/// <summary>
/// A first start of a saved town in the real window: the welcome card, then the X server's keys speed the
/// game up, open and close the statistics and help, pause it and go full screen; all of it is kept.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SteeringWindowTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    static string SampleTown()
    {
        // Climbs from the test binaries to the nearest ancestor holding the file, so the depth of
        // the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Gridville.Tests", "Traffic", "Data", "SaveData_0");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("The sample town is not found above " + AppContext.BaseDirectory);
    }

    static void Key(string display, string key)
    {
        // A loaded machine may take 100 ms and more over a frame: hold the key for several.
        foreach (var step in new[] { "keydown", "keyup" })
        {
            // Press and release are separate calls so that the pause falls between them; the pause
            // after the release keeps two presses of the same key apart.
            var r = Tool.Run("xdotool", new[] { step, key }, display, TimeSpan.FromSeconds(10));
            Assert.True(r.exitCode == 0, $"xdotool {step} {key}: {r.stderr}");
            Thread.Sleep(300);
        }
    }

    [Fact]
    public void KeysFromTheXServerSpeedUpShowThePanelsPauseAndGoFullScreen()
    {
        string d = display.Require();
        if (!Tool.Exists("xdotool")) Assert.Fail("xdotool is missing: run bash scripts/test.sh, which installs it");
        var dir = Directory.CreateTempSubdirectory("gridville-steering-").FullName;
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // The new data folder starts with the town alone, so the preferences and history checked
        // at the end come from this run.
        File.Copy(SampleTown(), Path.Combine(data, "SaveData_0"));
        string welcome = Path.Combine(dir, "welcome.png"), last = Path.Combine(dir, "last.png");
        var script = Path.Combine(dir, "script.json");
        // Serialize quotes and escapes the path; with two dollar signs, single braces stay literal
        // JSON.
        File.WriteAllText(script, $$"""[ {"wait": 1.0}, {"screenshot": {{JsonSerializer.Serialize(welcome)}}}, {"click": "welcomeDismissButton"}, {"wait": 0.3} ]""");

        using var game = GameProcess.Start(new[] { "--script", script, "--seconds", "20", "--stats", "--screenshot", last, "--data-dir", data }, d);
        game.WaitForLog("Script finished", Timeout);
        // With --sync, xdotool waits for a matching window to appear; its output has one window id
        // per line, and the first is used.
        var found = Tool.Run("xdotool", new[] { "search", "--sync", "--pid", game.Pid.ToString(CultureInfo.InvariantCulture), "--name", "^Gridville$" }, d, TimeSpan.FromSeconds(20));
        Assert.True(found.exitCode == 0, "no window titled Gridville: " + found.stderr);
        Tool.Run("xdotool", new[] { "windowraise", found.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim() }, d, TimeSpan.FromSeconds(10));

        Key(d, "F7");
        game.WaitForLog("Game speed 3x", TimeSpan.FromSeconds(20));
        Key(d, "g");
        game.WaitForLog("Panel statisticsPanel open", TimeSpan.FromSeconds(20));
        Key(d, "F1");
        game.WaitForLog("Panel helpPanel open", TimeSpan.FromSeconds(20));
        // The same key closes the panel. The awaited text differs from the one before, so the
        // first press cannot satisfy this wait.
        Key(d, "F1");
        game.WaitForLog("Panel helpPanel closed", TimeSpan.FromSeconds(20));
        Key(d, "space");
        game.WaitForLog("Game paused", TimeSpan.FromSeconds(20));
        Key(d, "F11");
        game.WaitForLog("Full screen: ", TimeSpan.FromSeconds(20));

        // The exit comes first, because the stats, last screenshot and saved files are read as the
        // finished run left them.
        Assert.True(game.WaitForExit(Timeout) == 0, game.Transcript);
        var stats = game.Stats();
        Assert.True(stats.GetProperty("paused").GetBoolean());
        // Pausing leaves the chosen speed at 3 and is reported separately.
        Assert.Equal(3, stats.GetProperty("gameSpeed").GetInt32());
        // Host time ran the full 20 s; game time stood still from the pause on.
        Assert.True(stats.GetProperty("seconds").GetDouble() >= 20 - 0.001);
        Assert.True(stats.GetProperty("gameSeconds").GetDouble() < 19, game.Transcript);
        // An exact count, so announcing the goal twice fails as well.
        Assert.Equal(1, game.LogLines.Count(l => l.Contains("Goal reached: First road", StringComparison.Ordinal)));

        // The welcome card: a light card over the dimmed map. At the end the red "Paused" sign under the top bar.
        var w = Png.Load(welcome);
        // Brightness runs from 0 to 255; an average above 220 leaves room for some dark text on
        // the card.
        Assert.True(Bright(w, 400, 250, 480, 60) > 220, "no welcome card");
        var l = Png.Load(last);
        var (r, g, b) = Mean(l, 520, 150, 240, 30);
        Assert.True(r > 110 && g < 80 && b < 80, $"no paused sign: mean colour {r:0}, {g:0}, {b:0}");

        string prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        // The entries are matched as raw text, with no space around the colon. The reached goals
        // are matched by key only, whatever their value.
        foreach (var entry in new[] { "\"player.welcomeSeen\":\"true\"", "\"player.fullScreen\":\"true\"", "\"player.goalsReached\":" })
            Assert.Contains(entry, prefs);
        Assert.True(File.Exists(Path.Combine(data, "history.json")));
    }

    /// <summary>
    /// The region must lie inside the image and hold at least one pixel, as the sums are divided by
    /// w * h.
    /// </summary>
    static (double r, double g, double b) Mean(Png img, int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (pr, pg, pb) = img[x, y];
                r += pr; g += pg; b += pb;
            }
        int n = w * h;
        return (r / n, g / n, b / n);
    }

    static double Bright(Png img, int x0, int y0, int w, int h)
    {
        var (r, g, b) = Mean(img, x0, y0, w, h);
        // The weights add up to 1, so white gives 255, while pure green gives about 150.
        return 0.299 * r + 0.587 * g + 0.114 * b;
    }
}
