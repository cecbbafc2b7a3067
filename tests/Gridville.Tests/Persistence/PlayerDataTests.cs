/*
 * Opens a city scene on a data folder prepared in advance and checks what is loaded, stored and
 * told to the player. Each test hands the fixture a callback that plants files in the folder, then
 * steps frames, builds roads or clicks, and compares the result with the files on disk and the
 * captured log. A restart at the end of several tests proves the outcome through a second load
 * instead of trusting memory. The cases cover levels out of range, sums near the limits of long,
 * unreadable text, symbolic links and a folder that refuses writes.
 */
using System.Globalization;
using Gridville.Economy;
using Gridville.Engine;
using Gridville.Scenes;
using Gridville.Tests.City;
using Gridville.Tests.Support;

namespace Gridville.Tests.Persistence;

/// <summary>Saved values checked at the door, links in the data folder, a folder that refuses writes, the player told.</summary>
public sealed class PlayerDataTests
{
    /// <summary>
    /// Builds a save of four structures. The two at x 3 stay at level 1, while the two at x 4 take
    /// the given level and are the ones the tests look at. Invariant formatting keeps a negative
    /// level valid JSON under any culture.
    /// </summary>
    static string ShopAt(int level) => "{\"structuresData\":["
        + "{\"position\":{\"x\":3,\"y\":0,\"z\":6},\"buildingPrefabindex\":-1,\"buildingType\":1,\"level\":1},"
        + "{\"position\":{\"x\":3,\"y\":0,\"z\":7},\"buildingPrefabindex\":-1,\"buildingType\":1,\"level\":1},"
        + "{\"position\":{\"x\":4,\"y\":0,\"z\":6},\"buildingPrefabindex\":0,\"buildingType\":4,\"level\":" + level.ToString(CultureInfo.InvariantCulture) + "},"
        + "{\"position\":{\"x\":4,\"y\":0,\"z\":7},\"buildingPrefabindex\":0,\"buildingType\":7,\"level\":" + level.ToString(CultureInfo.InvariantCulture) + "}]}";

    /// <summary>
    /// Derived from the upgrade price, so the expected limit moves with the price and no test holds
    /// a fixed number.
    /// </summary>
    static int MostLevel => UpgradeController.MostLevelFor(CityScene.UpgradePrice);

    /// <summary>
    /// Pairs of saved and loaded level: values in range come back unchanged, anything above drops
    /// to MostLevel, and zero or less rises to 1. The int extremes show that the clamp itself does
    /// not overflow.
    /// </summary>
    public static TheoryData<int, int> Levels => new()
    {
        { 1, 1 },
        { 7, 7 },
        { MostLevel, MostLevel },
        { MostLevel + 1, MostLevel },
        { int.MaxValue, MostLevel },
        { 0, 1 },
        { -1, 1 },
        { -1_000_000, 1 },
        { int.MinValue, 1 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_saved_level_outside_what_a_player_can_buy_is_clamped_with_a_warning(int saved, int loaded)
    {
        using var city = new CityFixture(dir => File.WriteAllText(Path.Combine(dir, "SaveData_0"), ShopAt(saved)));

        Assert.All(new[] { city.At(4, 6)!, city.At(4, 7)! }, s => Assert.Equal(loaded, s.Level));
        // One warning for each of the two structures at x 4, and none when the level was already
        // in range: a saved 0 loads as 1 and gives 2 warnings, a saved 7 gives 0.
        Assert.Equal(saved == loaded ? 0 : 2, EngineLog.Count($"has level {saved.ToString(CultureInfo.InvariantCulture)}, outside 1 to {MostLevel.ToString(CultureInfo.InvariantCulture)}", LogLevel.Warning));
        // A shop earns its level, a big one the multiplier times its level: never a loss, never wrapped.
        long income = loaded + (long)loaded * city.Resources.bigStructuresMultiplier;
        Assert.Equal(income, city.Resources.TotalIncomeInSec);
        long money = city.Money;
        // Sixty steps make one second, so 605 steps hold ten income credits, with five spare
        // frames that are too few for an eleventh.
        city.Step(10 * 60 + 5);
        Assert.Equal(money + 10 * income, city.Money);
    }

    [Fact]
    public void No_upgrade_is_sold_beyond_the_last_level_and_money_sums_saturate()
    {
        using var city = new CityFixture(dir => File.WriteAllText(Path.Combine(dir, "SaveData_0"), ShopAt(MostLevel)));
        // Leaves room for only 10 more, so the few seconds of income further down must run into
        // the limit.
        city.SetMoney(long.MaxValue - 10);
        var shop = city.At(4, 6)!;
        city.City.UpgradeController.SetUpgradeMode(true);
        city.City.UpgradeController.SelectStructure(shop);
        city.Step();
        // The click itself succeeds even at the last level, so the unchanged level on the next
        // line is what shows that nothing was bought.
        Assert.True(city.ClickButton(city.City.UpgradeController.upgradeButton));
        Assert.Equal(MostLevel, shop.Level);

        // The income credit stops at the largest amount instead of wrapping to a debt.
        city.Step(3 * 60);
        Assert.Equal(long.MaxValue, city.Money);

        // The sign of the true result picks the limit: a sum or product too large stops at
        // long.MaxValue, one too small at long.MinValue. Results that fit, such as 2 - 5 = -3,
        // stay exact.
        Assert.Equal(long.MaxValue, Saturating.Add(long.MaxValue - 1, 5));
        Assert.Equal(long.MinValue, Saturating.Add(long.MinValue + 1, -5));
        Assert.Equal(-3, Saturating.Add(2, -5));
        Assert.Equal(long.MaxValue, Saturating.Multiply(int.MaxValue, long.MaxValue / 2));
        Assert.Equal(long.MinValue, Saturating.Multiply(-3, long.MaxValue));
        Assert.Equal(-6, Saturating.Multiply(-2, 3));
    }

    [Fact]
    public void An_unreadable_city_is_kept_and_the_player_is_told_once_where()
    {
        // This is valid JSON, but its key starts with a capital S, unlike the structuresData key
        // in ShopAt, and the load treats that as unreadable.
        using var city = new CityFixture(dir => File.WriteAllText(Path.Combine(dir, "SaveData_0"), "{\"StructuresData\":[]}"));
        city.Step();
        var notice = city.City.NoticePanel;
        // The end of the copy's name is not known beforehand, so it is read from the folder and
        // then expected inside the message. Single also rules out a second copy.
        string kept = Path.GetFileName(Assert.Single(Directory.GetFiles(city.DataDir, "SaveData_0.unreadable-*")));
        Assert.Equal("Your saved city could not be read. A copy was kept as " + kept + ". You start with an empty map.", notice.Shown);
        Assert.True(notice.card!.activeSelf);

        Assert.True(city.ClickButton(notice.okButton));
        Assert.Null(notice.Shown);
        Assert.False(notice.card.activeSelf);
        // Building a road writes a readable city over the bad one, which is why the restart below
        // finds exactly one structure and has no notice to show.
        city.BuildRoads((3, 3));
        city.Step(5);
        Assert.Null(notice.Shown);

        // The next start reads the city saved since: nothing to tell.
        city.Restart();
        city.Step(5);
        Assert.Null(city.City.NoticePanel.Shown);
        Assert.Single(city.Placement.structureDictionary);
    }

    [LinkFact]
    public void Links_planted_at_the_save_and_the_preferences_are_replaced_and_their_targets_kept()
    {
        string outside = Directory.CreateTempSubdirectory("gv-planted-").FullName;
        string cityTarget = Path.Combine(outside, "city"), prefsTarget = Path.Combine(outside, "prefs");
        string city0 = ShopAt(2);
        using var city = new CityFixture(dir =>
        {
            File.WriteAllText(cityTarget, city0);
            File.WriteAllText(prefsTarget, "{}");
            File.CreateSymbolicLink(Path.Combine(dir, "SaveData_0"), cityTarget);
            File.CreateSymbolicLink(Path.Combine(dir, PreferenceStore.FileName), prefsTarget);
        });
        // What the link pointed at was read as the city; writing replaces the link, never the target.
        Assert.Equal(4, city.Placement.structureDictionary.Count);
        // One road changes both the structures and the money, so the save and the preferences are
        // both written while links stand in their places.
        city.BuildRoads((3, 5));

        Assert.Equal(city0, File.ReadAllText(cityTarget));
        Assert.Equal("{}", File.ReadAllText(prefsTarget));
        // LinkTarget is null for an ordinary file, so this shows that the links themselves are
        // gone from the data folder.
        foreach (var name in new[] { "SaveData_0", PreferenceStore.FileName })
            Assert.Null(new FileInfo(Path.Combine(city.DataDir, name)).LinkTarget);
        Assert.Contains("\"z\":5", city.ReadSave());
        // The planted preferences are an empty object with no money entry, so the city began with
        // StartMoney and has paid for one road.
        Assert.Equal(CityScene.StartMoney - CityScene.RoadPrice, city.Money);
        city.Restart();
        Assert.Equal(5, city.Placement.structureDictionary.Count);
        Directory.Delete(outside, true);
    }

    [ReadOnlyFolderFact]
    public void A_data_folder_that_refuses_writes_gives_one_error_and_one_message_and_saving_resumes_after()
    {
        using var city = new CityFixture(dir => File.WriteAllText(Path.Combine(dir, "SaveData_0"), ShopAt(2)));
        city.BuildRoads((3, 3));
        city.Step(60);
        // Cleared after the normal saves, so the counts below cover only the refusal and the
        // recovery.
        EngineLog.ClearCapture();
        string saved = city.ReadSave();
        // Without income no money entry would change each second, and the single error below would
        // prove little about repeated failures.
        Assert.True(city.Resources.TotalIncomeInSec > 0);

        using (FolderCases.MakeReadOnly(city.DataDir))
        {
            city.BuildRoads((3, 4), (3, 5));
            // Income is credited every second, each credit a changed money entry that cannot be written.
            city.Step(5 * 60);
            // Two roads and five seconds of income give many failed writes, yet one error is
            // expected. The captured errors are joined into the failure text to show which extra
            // ones appeared.
            Assert.True(EngineLog.ErrorCount == 1, string.Join("\n", EngineLog.Captured.Where(e => e.Level == LogLevel.Error)));
            Assert.Contains("cannot be written", city.City.NoticePanel.Shown);
            Assert.Equal(saved, city.ReadSave());
        }

        // The next save after the folder accepts writes again holds the whole city, including the
        // two roads built during the refusal: 4 planted + 1 + 2 + 1 = 8 after the restart.
        city.BuildRoads((3, 2));
        Assert.Contains("\"z\":2", city.ReadSave());
        Assert.Equal(1, EngineLog.Count("works again after", LogLevel.Info));
        Assert.Equal(1, EngineLog.ErrorCount);
        long money = city.Money;
        city.Restart();
        Assert.Equal(8, city.Placement.structureDictionary.Count);
        Assert.Equal(money, city.Money);
    }
}
