using Gridville.Engine;

namespace Gridville.Benchmarks;

/// <summary>
/// A copy of the city saved in a folder, in a temporary folder of its own that the game's data folder points
/// at (the log kept quiet), so a measurement never writes over the original; removed when disposed.
/// </summary>
public sealed class CityCopy : IDisposable
{
    public string Folder { get; }

    public CityCopy(string cityFolder, string purpose)
    {
        Folder = Path.Combine(Path.GetTempPath(), $"gridville-{purpose}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Folder);
        File.Copy(Path.Combine(cityFolder, "SaveData_0"), Path.Combine(Folder, "SaveData_0"));
        Application.persistentDataPath = Folder;
        PlayerPrefs.Reopen();
        EngineLog.EchoToConsole = false;
        EngineLog.KeepCapture = false;
    }

    /// <summary>A world with the copied city loaded as the game loads it, optionally collecting as the game's host does.</summary>
    public World Load(int seed, Gridville.Engine.Hosting.CollectionPacing? pacing = null)
    {
        var world = new World(seed: seed) { CollectionPacing = pacing };
        Gridville.GameBootstrap.RegisterScenes(world);
        world.LoadSceneNow(Gridville.Scenes.CityScene.Name);
        return world;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
