namespace Gridville.Engine.Tests.Platform;

public sealed class BackgroundFileWriterTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("gv-writer-").FullName;

    public BackgroundFileWriterTests()
    {
        EngineLog.ClearCapture();
        PlayerMessages.Clear();
        DataFolder.Reset();
    }

    public void Dispose()
    {
        PreferenceStore.Writer = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void EachPathEndsWithItsNewestContentAndEveryFinishedWriteIsReported()
    {
        var writer = new BackgroundFileWriter();
        string a = Path.Combine(_dir, "a.json"), b = Path.Combine(_dir, "b.json");
        for (int i = 0; i < 500; i++)
        {
            writer.Write(a, System.Text.Encoding.UTF8.GetBytes("a" + i));
            if (i % 7 == 0) writer.Write(b, System.Text.Encoding.UTF8.GetBytes("b" + i));
        }
        writer.Flush();
        Assert.Equal("a499", File.ReadAllText(a));
        Assert.Equal("b497", File.ReadAllText(b));
        // The last write of each path is the result kept; taking it leaves none.
        var (content, error) = writer.TakeResult(a)!.Value;
        Assert.Equal("a499", System.Text.Encoding.UTF8.GetString(content));
        Assert.Null(error);
        Assert.Null(writer.TakeResult(a));
        // No temporary file is left behind.
        Assert.Equal(new[] { "a.json", "b.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void PreferencesSavedInTheBackgroundReachTheDiskAndTheirFailuresAreToldOnce()
    {
        PreferenceStore.Writer = new BackgroundFileWriter();
        var store = new PreferenceStore(_dir);
        store.SetString("money", "1");
        store.Save();
        store.Flush();
        Assert.Equal("{\"money\":\"1\"}", File.ReadAllText(store.Path));
        // A new store of the folder (the game reopening it) reads what the last save queued.
        store.SetString("money", "2");
        store.Save();
        Assert.Equal("2", new PreferenceStore(_dir).GetString("money"));

        // A folder that cannot hold the file: a file stands where the folder should be.
        string blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "not a folder");
        var failing = new PreferenceStore(blocked);
        for (int second = 1; second <= 5; second++)
        {
            failing.SetString("money", second.ToString(System.Globalization.CultureInfo.InvariantCulture));
            failing.Save();
            failing.Flush();
        }
        Assert.Equal(5, DataFolder.FailuresIn(blocked));
        Assert.Equal(1, EngineLog.Count("Could not save preferences", LogLevel.Error));
        Assert.Single(PlayerMessages.Pending);
        // Nothing changed since the failed write: not tried again.
        failing.Save();
        failing.Flush();
        Assert.Equal(5, DataFolder.FailuresIn(blocked));
    }
}
