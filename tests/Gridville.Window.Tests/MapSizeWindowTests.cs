using System.Globalization;

namespace Gridville.Window.Tests;

/// <summary>Starting a new city of another size from the reset dialog, with the real mouse.</summary>
[Collection(DisplayCollection.Name)]
public sealed class MapSizeWindowTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    const int Height = 800;
    // A first start greets the player with a card: it goes first.
    static readonly string[] Buttons = ["welcomeDismissButton", "resetButton", "mapSize200Button", "resetConfirmButton"];

    [Fact]
    public void The_reset_dialog_starts_a_bigger_map_when_the_player_picks_one()
    {
        string d = display.Require();
        if (!Tool.Exists("xdotool")) Assert.Fail("xdotool is missing: run bash scripts/test.sh, which installs it");

        // First the script walks the dialog and says where each button is on screen.
        var scripted = Directory.CreateTempSubdirectory("gridville-window-test-").FullName;
        var script = Path.Combine(scripted, "script.json");
        File.WriteAllText(script, "[ {\"wait\": 0.5}, " + string.Join(", ", Buttons.Select(b => $"{{\"click\": \"{b}\"}}, {{\"wait\": 0.3}}")) + " ]");
        Dictionary<string, (int x, int y)> at;
        // Time to spare: a loaded machine draws few frames a second.
        using (var game = GameProcess.Start(new[] { "--script", script, "--seconds", "10", "--stats" }, d, scripted))
        {
            game.WaitForLog("City map: 200 x 200", Timeout);
            Assert.True(game.WaitForExit(Timeout) == 0, game.Transcript);
            Assert.Equal(200, game.Stats().GetProperty("gridWidth").GetInt32());
            at = ScriptClicks.Positions(game, Height);
        }
        foreach (var b in Buttons) Assert.True(at.ContainsKey(b), "the script did not find " + b);

        // Then a player does the same with the mouse through the X server, on a fresh folder.
        var dir = Directory.CreateTempSubdirectory("gridville-window-test-").FullName;
        string shot = Path.Combine(dir, "bigger.png");
        using var player = GameProcess.Start(new[] { "--seconds", "20", "--stats", "--screenshot", shot }, d, dir);
        player.WaitForLog("City map: 50 x 50", Timeout);
        var found = Tool.Run("xdotool", new[] { "search", "--sync", "--pid", player.Pid.ToString(CultureInfo.InvariantCulture), "--name", "^Gridville$" }, d, TimeSpan.FromSeconds(20));
        Assert.True(found.exitCode == 0, "no window titled Gridville: " + found.stderr);
        string wid = found.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        // Nothing else may lie over it where the pointer goes: X gives the click to the topmost window.
        XDo(d, "windowraise", wid);
        foreach (var b in Buttons)
        {
            var (x, y) = at[b];
            XDo(d, "mousemove", "--window", wid, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(200);
            // A press and release inside one frame is lost by the window layer, so hold the button a moment.
            XDo(d, "mousedown", "1");
            Thread.Sleep(300);
            XDo(d, "mouseup", "1");
            Thread.Sleep(400);
        }
        player.WaitForLog("City map: 200 x 200", TimeSpan.FromSeconds(30));
        Assert.True(player.WaitForExit(Timeout) == 0, player.Transcript);
        Assert.Equal(200, player.Stats().GetProperty("gridWidth").GetInt32());
        Assert.True(File.Exists(shot), "no screenshot of the new map");
    }

    static void XDo(string display, params string[] args)
    {
        var r = Tool.Run("xdotool", args, display, TimeSpan.FromSeconds(10));
        Assert.True(r.exitCode == 0, $"xdotool {string.Join(' ', args)}: {r.stderr}");
    }
}
