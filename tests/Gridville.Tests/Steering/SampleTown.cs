namespace Gridville.Tests.Steering;

/// <summary>The sample city kept with the tests (fifty-odd structures of every kind, traffic on every road piece).</summary>
static class SampleTown
{
    public static string File()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "Traffic", "Data", "SaveData_0");
            if (System.IO.File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("Traffic/Data/SaveData_0 not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A CityFixture preparation that puts the sample city into the data folder.</summary>
    public static void CopyInto(string dataDir) => System.IO.File.Copy(File(), Path.Combine(dataDir, "SaveData_0"));
}
