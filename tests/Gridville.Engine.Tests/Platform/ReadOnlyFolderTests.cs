/*
 * Makes a preferences folder refuse writes and checks how repeated saves fail and recover.
 * Failures are counted by DataFolder, while EngineLog and PlayerMessages show what was reported.
 * These are static, so the constructor clears them before the test reads exact counts.
 */
using Gridville.Tests.Support;

namespace Gridville.Engine.Tests.Platform;

public sealed class ReadOnlyFolderTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("gv-readonly-").FullName;

    public ReadOnlyFolderTests()
    {
        EngineLog.ClearCapture();
        PlayerMessages.Clear();
        DataFolder.Reset();
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [ReadOnlyFolderFact]
    public void A_folder_that_refuses_writes_gives_one_error_one_message_and_retries_only_on_change()
    {
        var store = new PreferenceStore(_dir);
        store.SetString("money", "1");
        store.Save();

        using (FolderCases.MakeReadOnly(_dir))
        {
            // Seconds 2 to 60 make 59 changed values, hence 59 failed writes. The second Save in a
            // pass must add nothing, or the count would reach 118.
            for (int second = 2; second <= 60; second++)
            {
                store.SetString("money", second.ToString(System.Globalization.CultureInfo.InvariantCulture));
                store.Save();
                // Nothing changed since the failed write: not tried again.
                store.Save();
            }
            Assert.Equal(59, DataFolder.FailuresIn(_dir));
        }
        Assert.Equal(1, EngineLog.ErrorCount);
        Assert.Equal(1, EngineLog.Count("Could not save preferences", LogLevel.Error));
        var message = Assert.Single(PlayerMessages.Pending);
        Assert.Contains("cannot be written", message);
        // The file still holds the value saved before the folder was locked, so no failed write
        // truncated or emptied it.
        Assert.Equal("{\"money\":\"1\"}", File.ReadAllText(store.Path));

        // Writable again: the next change is saved and the log says saving works.
        store.SetString("money", "61");
        store.Save();
        Assert.Equal("{\"money\":\"61\"}", File.ReadAllText(store.Path));
        Assert.Equal(1, EngineLog.Count("works again after 59 failed writes", LogLevel.Info));
        Assert.Equal(0, DataFolder.FailuresIn(_dir));
    }
}
