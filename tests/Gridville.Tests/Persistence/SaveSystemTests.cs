/*
 * Exercises the SaveSystem component on real files in the data folder of a running city. The
 * constructor adds a separate SaveSystem to that city's world and clears the log, so each test
 * counts only the lines it causes itself. Tests choose the target through saveName and
 * saveDataIndex, then compare files, returned text and log lines. The last test goes one level up
 * and sends a spawner's objects through the same component and back.
 */
using System.Text.Json;
using Gridville.Engine;
using Gridville.Persistence;
using Gridville.Tests.City;

namespace Gridville.Tests.Persistence;

public sealed class SaveSystemTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the
    /// constructor creates a GameObject in it.
    /// </summary>
    readonly CityFixture _city = new();
    readonly SaveSystem _save;

    public SaveSystemTests()
    {
        _save = new GameObject("TestSaveSystem").AddComponent<SaveSystem>();
        EngineLog.ClearCapture();
    }

    public void Dispose() => _city.Dispose();

    [Fact]
    public void Saves_replace_the_whole_file_atomically_and_follow_the_slot_at_every_call()
    {
        _save.saveDataIndex = 3;
        _save.SaveData("first");
        _save.SaveData("second");
        Assert.Equal("second", File.ReadAllText(Path.Combine(_city.DataDir, "SaveData_3")));
        Assert.Equal(2, EngineLog.Count("Successfully saved data"));
        // Checks that no temporary file stays behind once the saves are done.
        Assert.Empty(Directory.GetFiles(_city.DataDir, "*.tmp"));

        // The path is put together from name and index at each call, so changing both between
        // saves moves the next save and load to Slot7.
        _save.saveName = "Slot";
        _save.saveDataIndex = 7;
        _save.SaveData("third");
        Assert.Equal("third", _save.LoadData());
        Assert.Equal(1, EngineLog.Count("Successfully loaded data"));
        Assert.True(File.Exists(Path.Combine(_city.DataDir, "Slot7")));
    }

    [Fact]
    public void A_failed_write_logs_the_error_and_no_success()
    {
        // A plain file takes the name that the path needs as a folder, so the write must fail on
        // every platform without changing permissions.
        File.WriteAllText(Path.Combine(_city.DataDir, "blocked"), "a file where a folder should be");
        _save.saveName = "blocked/SaveData_";

        _save.SaveData("{}");

        Assert.Equal(1, EngineLog.Count("Error saving to a file ", LogLevel.Error));
        Assert.Equal(0, EngineLog.Count("Successfully saved data"));
    }

    [Fact]
    public void A_missing_file_loads_as_empty_text_with_an_error_and_deleting_it_twice_is_fine()
    {
        Assert.Equal("", _save.LoadData());
        Assert.Equal(1, EngineLog.Count("Error when loading the file ", LogLevel.Error));
        Assert.Equal(0, EngineLog.Count("Successfully loaded data"));

        _save.SaveData("x");
        _save.DeleteAllData();
        _save.DeleteAllData();
        Assert.False(File.Exists(_save.FilePath));
        Assert.Equal(2, EngineLog.Count(_save.FilePath, LogLevel.Info));
        // The one error comes from loading the missing file, so neither deletion logged one, not
        // even the second with nothing left to delete.
        Assert.Equal(1, EngineLog.ErrorCount);
    }

    [Fact]
    public void The_test_spawner_saves_and_brings_back_its_objects()
    {
        var spawner = new GameObject("TestSpawner").AddComponent<TestSpawner>();
        spawner.saveSystem = _save;
        spawner.prefab = Gridville.Assets.CityAssets.Tree;
        for (int i = 0; i < 3; i++) spawner.SpawnPrefab();
        // ToList copies the positions now. A lazy query would read the objects after loading and
        // compare them with themselves.
        var positions = spawner.createdPrefabs.Select(o => o.transform.position).ToList();
        // Objects spawn within 5 units of the origin; the small extra allows for float rounding.
        Assert.All(positions, p => Assert.True(p.Length() <= 5.0001f));

        spawner.SaveGame();
        using (var doc = JsonDocument.Parse(File.ReadAllText(_save.FilePath)))
        {
            var list = doc.RootElement.GetProperty("positionData");
            Assert.Equal(3, list.GetArrayLength());
            Assert.Equal(new[] { "x", "y", "z" }, list[0].EnumerateObject().Select(p => p.Name));
        }

        spawner.LoadGame();
        _city.Step();
        // Still 3 and not 6: loading replaces the existing objects instead of adding to them. The
        // exact comparison below also requires the coordinates to survive the JSON text without
        // loss.
        Assert.Equal(3, spawner.createdPrefabs.Count);
        Assert.Equal(positions, spawner.createdPrefabs.Select(o => o.transform.position));

        spawner.Clear();
        _city.Step();
        Assert.Empty(spawner.createdPrefabs);
    }
}
