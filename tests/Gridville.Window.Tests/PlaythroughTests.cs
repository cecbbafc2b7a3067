using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Gridville.Window.Tests;

/// <summary>
/// A new player's first session in the real window, with the mouse only: open the build panel, lay a road
/// with a junction and a corner, place every kind, run into the demand limit, upgrade a shop, sell a road
/// and a house, pan, zoom, tilt and turn; then start the game again and find the same city and money.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed partial class PlaythroughTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    const int Height = 800;

    /// <summary>Where the script clicked each named button, in image pixels (rows from the top).</summary>
    static Dictionary<string, (int x, int y)> ClickedAt(GameProcess game) => ScriptClicks.Positions(game, Height);

    sealed class Script(string dir)
    {
        readonly List<string> _steps = new();
        public string Shot(string name) { var p = Path.Combine(dir, name); _steps.Add($$"""{"screenshot": {{JsonSerializer.Serialize(p)}}}"""); return p; }
        public void Wait(double s) => _steps.Add($$"""{"wait": {{s.ToString(CultureInfo.InvariantCulture)}}}""");
        public void Click(string name) { _steps.Add($$"""{"click": "{{name}}"}"""); Wait(0.15); }
        public void Pointer(int x, int y) => _steps.Add($$"""{"pointer": [{{x}}, {{y}}]}""");
        public void Press(string button = "left") => _steps.Add($$"""{"press": "{{button}}"}""");
        public void Release(string button = "left") => _steps.Add($$"""{"release": "{{button}}"}""");
        public void Wheel(int n) => _steps.Add($$"""{"wheel": {{n}}}""");
        public void Hover(int x, int z) => _steps.Add($$"""{"pointerCell": [{{x}}, {{z}}]}""");
        public void Cell(int x, int z) { Hover(x, z); Press(); Release(); }
        public string Save()
        {
            var path = Path.Combine(dir, "playthrough.json");
            File.WriteAllText(path, "[\n" + string.Join(",\n", _steps) + "\n]");
            return path;
        }
    }

    static double Brightness(Png img, int x0, int y0, int w, int h)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = img[x, y];
                sum += 0.299 * r + 0.587 * g + 0.114 * b;
                n++;
            }
        return sum / n;
    }

    /// <summary>Pixels of the tool outline's warm yellow in a region.</summary>
    static int OutlinePixels(Png img, int x0, int y0, int w, int h) =>
        img.Histogram(x0, y0, w, h).Where(kv => kv.Key.Item1 > 200 && kv.Key.Item2 > 170 && kv.Key.Item3 < 110).Sum(kv => kv.Value);

    [Fact]
    public void ANewPlayerBuildsUpgradesSellsLooksAroundAndFindsTheCityAgain()
    {
        string d = display.Require();
        var dir = Directory.CreateTempSubdirectory("gridville-playthrough-").FullName;
        var data = Path.Combine(dir, "data");
        var s = new Script(dir);

        s.Wait(1.0);
        // A first start greets the player; the card goes away for good.
        s.Click("welcomeDismissButton");
        var start = s.Shot("01-start.png");
        // A little closer before building.
        s.Pointer(640, 400);
        for (int i = 0; i < 6; i++) { s.Wheel(1); s.Wait(0.05); }
        s.Click("openBuildPanelButton");
        s.Click("placeRoadButton");
        // A street along row 24, a side street up from (24, 24) (a junction), and a turn up at its east end (a corner).
        for (int x = 18; x <= 30; x++) s.Cell(x, 24);
        for (int z = 25; z <= 30; z++) s.Cell(24, z);
        for (int z = 25; z <= 28; z++) s.Cell(30, z);
        s.Wait(0.2);
        var roads = s.Shot("02-roads.png");
        foreach (var (tool, x, z) in new[]
        {
            ("placeResidentialButton", 20, 25), ("placeIndustrialButton", 21, 23), ("placeCommercialButton", 22, 25),
            ("placeBigResidentialButton", 25, 25), ("placeBigIndustrialButton", 26, 22), ("placeBigCommercialButton", 28, 25),
        })
        {
            s.Click(tool);
            s.Cell(x, z);
        }
        s.Wait(0.2);
        var everyKind = s.Shot("03-every-kind.png");
        // Three more houses put residential three ahead: its buttons switch off and its tool is dropped.
        s.Click("placeResidentialButton");
        s.Cell(18, 25);
        s.Cell(19, 25);
        s.Cell(23, 25);
        s.Wait(0.3);
        s.Click("placeResidentialButton");
        s.Click("placeCommercialButton");
        s.Hover(22, 27);
        s.Wait(0.4);
        var buildPanel = s.Shot("build-panel.png");
        s.Click("closeBuildPanelButton");

        s.Click("upgradeModeButton");
        s.Cell(22, 25);
        s.Wait(0.4);
        var upgradePanel = s.Shot("upgrade-panel.png");
        s.Click("upgradeButton");
        s.Wait(0.3);
        var upgraded = s.Shot("04-upgraded.png");
        s.Click("closeButton");
        s.Click("upgradeModeButton");

        s.Click("openBuildPanelButton");
        s.Click("sellBuildingsButton");
        s.Cell(18, 24);
        s.Cell(18, 25);
        s.Wait(0.2);
        s.Click("closeBuildPanelButton");
        s.Wait(0.2);
        var sold = s.Shot("05-sold.png");

        // Pan with the left button, zoom with the wheel, tilt and turn with the right button.
        s.Pointer(640, 420);
        s.Press();
        s.Wait(0.1);
        for (int i = 1; i <= 10; i++) { s.Pointer(640 + 12 * i, 420 + 6 * i); s.Wait(0.03); }
        s.Wait(0.4);
        s.Release();
        for (int i = 0; i < 4; i++) { s.Wheel(1); s.Wait(0.05); }
        s.Pointer(640, 400);
        s.Press("right");
        s.Wait(0.1);
        for (int i = 1; i <= 8; i++) { s.Pointer(640 + 6 * i, 400 + 3 * i); s.Wait(0.03); }
        s.Release("right");
        s.Wait(0.5);
        var looked = s.Shot("06-camera.png");
        s.Wait(0.2);

        using var game = GameProcess.Start(new[] { "--script", s.Save(), "--seconds", "30", "--stats", "--data-dir", data }, d);
        Assert.True(game.WaitForExit(Timeout) == 0, game.Transcript);
        var stats = game.Stats();

        // Every click found its button, every press its cell; a first start has no save and says so without an error.
        Assert.DoesNotContain(game.LogLines, l => l.Contains("nothing named", StringComparison.Ordinal) || l.Contains("behind the camera", StringComparison.Ordinal));
        Assert.Equal(20, game.LogLines.Count(l => ScriptClicks.Line().IsMatch(l)));
        Assert.DoesNotContain(game.LogLines, l => l.Contains("ERROR", StringComparison.Ordinal));
        Assert.Contains(game.LogLines, l => l.Contains("INFO No saved city: starting a new one", StringComparison.Ordinal));
        Assert.Equal(22, stats.GetProperty("roads").GetInt32());
        Assert.Equal(4, stats.GetProperty("residential").GetInt32());
        Assert.Equal(2, stats.GetProperty("industrial").GetInt32());
        Assert.Equal(2, stats.GetProperty("commercial").GetInt32());
        // The shop at level 2 earns 2 a second, the big shop 5.
        Assert.Equal(7, stats.GetProperty("income").GetInt32());
        Assert.Equal(31, stats.GetProperty("levels").GetInt32());
        Assert.False(stats.GetProperty("upgradeMode").GetBoolean());
        long money = stats.GetProperty("money").GetInt64();

        var at = ClickedAt(game);
        var a = Png.Load(start);
        var b = Png.Load(buildPanel);
        // The build panel covers the bottom of the map with its dark strip and light tool cards.
        Assert.True(Brightness(b, 20, 642, 1240, 6) < Brightness(a, 20, 642, 1240, 6) - 60, "no dark build panel at the bottom");
        // The money and the counts in the top bar changed as the city grew.
        Assert.True(Png.Differences(a, Png.Load(everyKind), 60, 22, 600, 40) > 100, "the top bar did not change");
        Assert.True(Png.Differences(a, Png.Load(roads), 300, 200, 680, 400) > 500, "no road drawn on the map");
        // The house buttons are dimmed by demand; the picked shop tool wears the outline, the factory does not.
        var (hx, hy) = at["placeResidentialButton"];
        var (fx, fy) = at["placeIndustrialButton"];
        var (cx, cy) = at["placeCommercialButton"];
        Assert.True(Brightness(b, hx - 40, hy - 50, 80, 100) < Brightness(b, fx - 40, fy - 50, 80, 100) - 40, "the blocked house button does not look disabled");
        Assert.True(OutlinePixels(b, cx - 62, cy - 70, 10, 140) > 100, "the shop tool is not outlined");
        Assert.True(OutlinePixels(b, fx - 62, fy - 70, 10, 140) < 10, "the factory tool is outlined");

        // The upgrade panel opens as a light card on the right; buying a level rewrites its labels.
        var u = Png.Load(upgradePanel);
        Assert.True(Brightness(u, 960, 230, 280, 300) > 200, "no upgrade panel");
        Assert.True(Brightness(a, 960, 230, 280, 300) < 200);
        var (ux, uy) = at["upgradeButton"];
        var v = Png.Load(upgraded);
        Assert.True(Png.Differences(u, v, ux - 120, uy - 25, 240, 50) > 30, "the price label did not change");
        Assert.True(Png.Differences(u, v, ux - 60, uy - 140, 200, 50) > 30, "the level label did not change");
        // Looking around moved the whole view.
        Assert.True(Png.Differences(Png.Load(sold), Png.Load(looked), 0, 100, 1280, 560) > 1280 * 560 / 10, "the camera did not move");

        // Quit and start again on the same data folder: the same city and, before the first income, the same money.
        var again = Path.Combine(dir, "07-again.png");
        var second = Path.Combine(dir, "again.json");
        File.WriteAllText(second, $$"""[ {"wait": 0.5}, {"screenshot": {{JsonSerializer.Serialize(again)}}} ]""");
        using var restart = GameProcess.Start(new[] { "--script", second, "--seconds", "0.9", "--stats", "--data-dir", data }, d);
        Assert.True(restart.WaitForExit(Timeout) == 0, restart.Transcript);
        var after = restart.Stats();
        Assert.Equal(0, after.GetProperty("errors").GetInt32());
        foreach (var field in new[] { "roads", "residential", "industrial", "commercial", "income", "levels", "structures" })
            Assert.Equal(stats.GetProperty(field).GetInt32(), after.GetProperty(field).GetInt32());
        Assert.Equal(money, after.GetProperty("money").GetInt64());
        Assert.True(File.Exists(again));
    }
}
