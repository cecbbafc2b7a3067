/*
 * Checks the three outcomes of taking a data folder's lock: taken, held by another holder, and
 * unavailable because the folder refuses writes.
 */
using Gridville.Tests.Support;

namespace Gridville.Engine.Tests.Platform;

public sealed class DataFolderLockTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("gv-lock-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_held_folder_is_refused_until_its_holder_lets_go()
    {
        using (var first = DataFolderLock.Take(_dir))
        {
            Assert.Equal(DataFolderLock.State.Taken, first.Outcome);
            // Taking a held folder returns an object with an outcome and a problem to report; it
            // does not throw, so callers must look at Outcome.
            using var second = DataFolderLock.Take(_dir);
            Assert.Equal(DataFolderLock.State.HeldByAnother, second.Outcome);
            Assert.NotNull(second.Problem);
        }
        // A lock file left behind (a killed run's) is taken again.
        Assert.True(File.Exists(Path.Combine(_dir, DataFolderLock.FileName)));
        using var again = DataFolderLock.Take(_dir);
        Assert.Equal(DataFolderLock.State.Taken, again.Outcome);
    }

    [ReadOnlyFolderFact]
    public void A_folder_that_refuses_writes_runs_without_a_lock_rather_than_as_held()
    {
        // The folder is read-only just for this block, so Dispose can delete it afterwards.
        using (FolderCases.MakeReadOnly(_dir))
        {
            using var taken = DataFolderLock.Take(_dir);
            Assert.Equal(DataFolderLock.State.Unavailable, taken.Outcome);
        }
    }
}
