using System.Globalization;
using System.Text;

namespace Gridville.Window.Tests;

/// <summary>
/// Far from the camera structures are drawn with coarse stand-ins; near it they must stay exactly as they are.
/// The same city, the same view, once with coarse stand-ins and once in full detail, compared pixel by pixel.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DetailTests(DisplayFixture display)
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>Two rows of structures in every three over the whole map and no road, so no traffic: both runs draw the very same scene.</summary>
    internal static string StructuresWithoutRoads()
    {
        var records = new List<string>();
        int n = 0;
        for (int z = 0; z < 50; z++)
        {
            if (z % 3 == 0) continue;
            for (int x = 0; x < 50; x++, n++)
                records.Add(string.Create(CultureInfo.InvariantCulture,
                    $$"""{"position":{"x":{{x}}.0,"y":0.0,"z":{{z}}.0},"buildingPrefabindex":{{n % 3}},"buildingType":{{2 + n % 3}},"level":1}"""));
        }
        return "{\"structuresData\":[" + string.Join(',', records) + "]}";
    }

    Png Shot(string d, bool fullDetail)
    {
        var dir = Directory.CreateTempSubdirectory("gridville-detail-test-").FullName;
        File.WriteAllText(Path.Combine(dir, "SaveData_0"), StructuresWithoutRoads(), Encoding.UTF8);
        string shot = Path.Combine(dir, "shot.png");
        var args = new List<string> { "--seconds", "5", "--seed", "1", "--screenshot", shot, "--data-dir", dir };
        if (fullDetail) args.Add("--full-detail");
        using var game = GameProcess.Start(args, d);
        Assert.True(game.WaitForExit(Timeout) == 0, game.Transcript);
        Assert.Contains(game.LogLines, l => l.Contains("Window last frame:", StringComparison.Ordinal) && !l.Contains(" 0 coarse", StringComparison.Ordinal) == !fullDetail);
        return Png.Load(shot);
    }

    [Fact]
    public void FarStructuresDrawCoarseWhileTheNearViewStaysPixelForPixel()
    {
        string d = display.Require();
        var coarse = Shot(d, fullDetail: false);
        var full = Shot(d, fullDetail: true);
        Assert.Equal((1280, 800), (coarse.Width, coarse.Height));

        // The middle of the lower part of the view lies within the detail distance of the camera (the far
        // corners of the map, left and right, do not).
        Assert.Equal(0, Png.Differences(coarse, full, 400, 480, 480, 320));
        // Beyond the detail distance windows, doors and chimneys thin out (below the top bar with its money).
        Assert.True(Png.Differences(coarse, full, 0, 90, 1280, 150) > 300, "the far rows look the same in full detail");
    }
}
