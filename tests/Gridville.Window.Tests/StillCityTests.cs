using System.Text;

namespace Gridville.Window.Tests;

/// <summary>
/// While the camera is still the software-rendered window copies the city's last picture instead of drawing it
/// again. The copy must be the picture: the same view with the city drawn every frame, compared pixel by pixel,
/// before and after the camera moves, with a house's preview standing in an empty row behind a built one (it is drawn
/// after the city, so the copied depths must hide its foot).
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class StillCityTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    (Png before, Png after, string log) Run(string d, bool redraw)
    {
        var dir = Directory.CreateTempSubdirectory("gridville-still-test-").FullName;
        File.WriteAllText(Path.Combine(dir, "SaveData_0"), DetailTests.StructuresWithoutRoads(), Encoding.UTF8);
        string before = Path.Combine(dir, "before.png"), after = Path.Combine(dir, "after.png");
        string script = Path.Combine(dir, "script.json");
        // Signs pop up and the zoom eases in: long waits let both runs settle on the same view however many frames they drew.
        File.WriteAllText(script, $$"""
            [ {"wait": 0.8}, {"click": "welcomeDismissButton"}, {"wait": 3.0}, {"screenshot": "{{before.Replace("\\", "/")}}"},
              {"pointer": [640, 500]}, {"wheel": 3}, {"wait": 3.0},
              {"click": "openBuildPanelButton"}, {"wait": 0.2}, {"click": "placeResidentialButton"}, {"wait": 0.2},
              {"pointerCell": [25, 27]}, {"wait": 1.0}, {"screenshot": "{{after.Replace("\\", "/")}}"} ]
            """);
        var args = new List<string> { "--script", script, "--seconds", "10", "--seed", "1", "--data-dir", dir };
        if (redraw) args.Add("--redraw-city");
        using var game = GameProcess.Start(args, d);
        Assert.True(game.WaitForExit(Timeout) == 0, game.Transcript);
        string line = game.LogLines.Last(l => l.Contains("Window still city: copied in ", StringComparison.Ordinal));
        return (Png.Load(before), Png.Load(after), line);
    }

    static int Copied(string line)
    {
        var words = line[(line.IndexOf("copied in ", StringComparison.Ordinal) + "copied in ".Length)..].Split(' ');
        return int.Parse(words[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void TheKeptCityIsTheDrawnCityBeforeAndAfterTheCameraMoves()
    {
        string d = display.Require();
        var kept = Run(d, redraw: false);
        var drawn = Run(d, redraw: true);
        Assert.True(Copied(kept.log) > 50, kept.log);
        Assert.Equal(0, Copied(drawn.log));

        // Below the top bar, whose money may have ticked a frame apart. A handful of edge pixels may differ: the
        // rasteriser breaks ties on exact triangle edges differently off screen (about 6 of 900,000 here), where a
        // stale picture or a lost depth (signs showing through buildings) changes thousands.
        Assert.InRange(Png.Differences(kept.before, drawn.before, 0, 90, 1280, 710), 0, 40);
        Assert.InRange(Png.Differences(kept.after, drawn.after, 0, 90, 1280, 710), 0, 40);
        // The camera did move, so the kept picture was made anew.
        Assert.True(Png.Differences(kept.before, kept.after, 0, 90, 1280, 710) > 10_000, "the zoom did not change the view");
    }
}
