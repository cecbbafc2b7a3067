using System.Text;
using System.Text.Json;
using Gridville.Economy;
using Gridville.Engine;
using Gridville.Scenes;
using Gridville.Tests.City;

namespace Gridville.Tests.Persistence;

/// <summary>
/// A small saved city and its money, damaged in many ways. Whatever the damage, the game starts, says
/// what it found, and the damaged bytes stay in the data folder until the player can recover them:
/// nothing the game could not fully read is ever saved over.
/// </summary>
public sealed class DamagedFileTests
{
    const string CityFile = "SaveData_0";
    const long SavedMoney = 63_944;

    // Roads down x = 3, a house and a shop of level 2 beside them, a big shop further down.
    const string GoodCity = "{\"structuresData\":["
        + "{\"position\":{\"x\":3,\"y\":0,\"z\":6},\"buildingPrefabindex\":-1,\"buildingType\":1,\"level\":1},"
        + "{\"position\":{\"x\":3,\"y\":0,\"z\":7},\"buildingPrefabindex\":-1,\"buildingType\":1,\"level\":1},"
        + "{\"position\":{\"x\":3,\"y\":0,\"z\":8},\"buildingPrefabindex\":-1,\"buildingType\":1,\"level\":1},"
        + "{\"position\":{\"x\":2,\"y\":0,\"z\":6},\"buildingPrefabindex\":0,\"buildingType\":2,\"level\":1},"
        + "{\"position\":{\"x\":4,\"y\":0,\"z\":7},\"buildingPrefabindex\":0,\"buildingType\":4,\"level\":2},"
        + "{\"position\":{\"x\":4,\"y\":0,\"z\":8},\"buildingPrefabindex\":0,\"buildingType\":7,\"level\":1}]}";
    const int GoodStructures = 6;

    static string EncryptedMoney(string amount)
    {
        EncryptedPlayerPrefs.Configure(WalletSettings.DefaultPassword, WalletSettings.DefaultSalt, WalletSettings.DefaultIterations);
        return JsonSerializer.Serialize(new Dictionary<string, string?>
        {
            [EncryptedPlayerPrefs.Encrypt("money")] = amount.Length == 0 ? null : EncryptedPlayerPrefs.Encrypt(amount),
        });
    }

    static readonly string GoodPrefs = EncryptedMoney(SavedMoney.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>How much of the damaged file the game can use: all of it, some records, or nothing.</summary>
    public enum Loads { Whole, Part, Nothing, Any }

    /// <param name="Name">The damage, as the test output shows it.</param>
    /// <param name="Prefs">The preference file is damaged (else the city file).</param>
    /// <param name="Bytes">The damaged file (null: a folder stands at the file's name).</param>
    /// <param name="Log">A text the warning or error about the file contains (null: any, or none for a whole load).</param>
    public sealed record Damage(string Name, bool Prefs, byte[]? Bytes, Loads Loads, string? Log)
    {
        public override string ToString() => (Prefs ? "prefs: " : "city: ") + Name;
    }

    static Damage City(string name, string text, Loads loads, string? log) => new(name, false, Encoding.UTF8.GetBytes(text), loads, log);
    static Damage Prefs(string name, string text, Loads loads, string? log) => new(name, true, Encoding.UTF8.GetBytes(text), loads, log);

    static string Replace(string text, string from, string to)
    {
        Assert.Contains(from, text);
        return text.Replace(from, to, StringComparison.Ordinal);
    }

    static IEnumerable<Damage> Cuts(bool prefs, string good, Loads loads, string log)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(good);
        foreach (int at in new[] { 0, 1, 2, 15, 40, bytes.Length / 3, bytes.Length / 2, bytes.Length - 2, bytes.Length - 1 })
            yield return new Damage($"cut to {at} of {bytes.Length} bytes", prefs, bytes[..at], loads, log);
    }

    // A city cut short keeps the records wholly before the cut.
    static IEnumerable<Damage> CityCuts()
    {
        foreach (var cut in Cuts(false, GoodCity, Loads.Nothing, "cannot be read"))
        {
            string kept = Encoding.UTF8.GetString(cut.Bytes!);
            bool anyWhole = System.Text.RegularExpressions.Regex.IsMatch(kept, "\"level\":-?[0-9]+\\}");
            yield return anyWhole ? cut with { Loads = Loads.Part, Log = "before the damage are loaded" } : cut;
        }
    }

    static IEnumerable<Damage> Flips(bool prefs, string good)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(good);
        // Spread over the whole file: keys, quotes, digits, the encrypted text.
        for (int i = 0; i < 24; i++)
        {
            int at = (int)((long)bytes.Length * i / 24) + i % 3;
            var flipped = (byte[])bytes.Clone();
            flipped[at] ^= (byte)(1 << (i % 7));
            yield return new Damage($"bit {i % 7} flipped at byte {at}", prefs, flipped, Loads.Any, null);
        }
    }

    public static IEnumerable<object[]> Damages()
    {
        var rows = new List<Damage>
        {
            City("the good file", GoodCity, Loads.Whole, null),
            City("empty", "", Loads.Nothing, "the file is empty"),
            City("whitespace", " \n\t \r\n", Loads.Nothing, "the file holds only blanks"),
            City("an empty object", "{}", Loads.Nothing, "cannot be read"),
            City("the key in another case", Replace(GoodCity, "structuresData", "StructuresData"), Loads.Nothing, "cannot be read"),
            City("another object", "{\"positionData\":[{\"x\":1,\"y\":0,\"z\":2}]}", Loads.Nothing, "cannot be read"),
            City("an array root", "[" + GoodCity + "]", Loads.Nothing, "cannot be read"),
            City("a number root", "42", Loads.Nothing, "cannot be read"),
            City("the list as an object", "{\"structuresData\":{}}", Loads.Nothing, "cannot be read"),
            City("a level as text", Replace(GoodCity, "\"level\":2", "\"level\":\"2\""), Loads.Part, "cannot be read"),
            City("a level beyond 32 bits", Replace(GoodCity, "\"level\":2", "\"level\":1e30"), Loads.Part, "cannot be read"),
            City("NaN for a coordinate", Replace(GoodCity, "\"x\":4,\"y\":0,\"z\":7", "\"x\":NaN,\"y\":0,\"z\":7"), Loads.Part, "cannot be read"),
            City("the largest level", Replace(GoodCity, "\"level\":2", "\"level\":2147483647"), Loads.Part, "has level 2147483647, outside 1 to"),
            City("a negative level", Replace(GoodCity, "\"level\":2", "\"level\":-1000000"), Loads.Part, "has level -1000000, outside 1 to"),
            City("level 0", Replace(GoodCity, "\"level\":2", "\"level\":0"), Loads.Part, "has level 0, outside 1 to"),
            City("a huge coordinate", Replace(GoodCity, "\"x\":4,\"y\":0,\"z\":7", "\"x\":1e30,\"y\":0,\"z\":7"), Loads.Part, "has an unusable position"),
            City("a negative coordinate", Replace(GoodCity, "\"x\":4,\"y\":0,\"z\":7", "\"x\":-4,\"y\":0,\"z\":7"), Loads.Part, "lies outside"),
            City("an unknown kind", Replace(GoodCity, "\"buildingType\":7", "\"buildingType\":99"), Loads.Part, "unknown building type 99"),
            City("a record repeated 2,000 times",
                Replace(GoodCity, "]}", string.Concat(Enumerable.Repeat(",{\"position\":{\"x\":3,\"y\":0,\"z\":6},\"buildingPrefabindex\":-1,\"buildingType\":1,\"level\":1}", 2000)) + "]}"),
                Loads.Part, "... and 1,995 more like it"),
            new("a folder in place of the file", false, null, Loads.Nothing, "it is a folder"),

            Prefs("the good file", GoodPrefs, Loads.Whole, null),
            Prefs("empty", "", Loads.Nothing, "is unreadable"),
            Prefs("whitespace", "  \n ", Loads.Nothing, "is unreadable"),
            Prefs("an array root", "[]", Loads.Nothing, "is unreadable"),
            Prefs("a text root", "\"money\"", Loads.Nothing, "is unreadable"),
            Prefs("a number for a value", "{\"money\":63944}", Loads.Nothing, "is unreadable"),
            Prefs("a null money value", EncryptedMoney(""), Loads.Nothing, "has no value"),
            Prefs("a money value that is not a number", EncryptedMoney("lots"), Loads.Nothing, "Stored money entry is unreadable"),
            Prefs("a money value beyond 64 bits", EncryptedMoney("99999999999999999999"), Loads.Nothing, "Stored money entry is unreadable"),
            Prefs("a money value cut short", GoodPrefs[..^6] + "\"}", Loads.Nothing, "Stored money entry is unreadable"),
            Prefs("a damaged money name", Replace(GoodPrefs, GoodPrefs[2..8], "AAAAAA"), Loads.Nothing, "damaged name"),
            new("a folder in place of the file", true, null, Loads.Nothing, "it is a folder"),
        };
        rows.AddRange(CityCuts());
        rows.AddRange(Cuts(true, GoodPrefs, Loads.Nothing, "is unreadable"));
        rows.AddRange(Flips(false, GoodCity));
        rows.AddRange(Flips(true, GoodPrefs));
        return rows.Select(r => new object[] { r });
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damage_never_crashes_is_reported_and_keeps_the_player_data(Damage damage)
    {
        string fileName = damage.Prefs ? PreferenceStore.FileName : CityFile;
        using var city = new CityFixture(dir =>
        {
            string path = Path.Combine(dir, fileName);
            if (damage.Bytes == null) Directory.CreateDirectory(Path.Combine(path, "inside"));
            else File.WriteAllBytes(path, damage.Bytes);
            // The other file is sound.
            if (damage.Prefs) File.WriteAllText(Path.Combine(dir, CityFile), GoodCity);
            else File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), GoodPrefs);
        });

        var complaints = FileComplaints().ToList();
        int structures = city.Placement.structureDictionary.Count;
        long money = city.Money;
        bool whole = damage.Prefs ? money == SavedMoney : structures == GoodStructures;

        switch (damage.Loads)
        {
            case Loads.Whole:
                Assert.True(whole, $"{structures} structures, money {money}");
                Assert.Empty(complaints);
                break;
            case Loads.Part:
                Assert.InRange(structures, 1, GoodStructures);
                break;
            case Loads.Nothing:
                if (damage.Prefs) Assert.Equal(CityScene.StartMoney, money);
                else Assert.Empty(city.Placement.structureDictionary);
                break;
        }
        if (damage.Log != null) Assert.Contains(complaints, m => m.Contains(damage.Log, StringComparison.Ordinal));
        // Damage the game noticed is always said, naming the file.
        if (!whole) Assert.Contains(complaints, m => m.Contains(fileName, StringComparison.Ordinal) || m.Contains("money", StringComparison.Ordinal));
        // The other file was not touched by the damage.
        if (damage.Prefs) Assert.Equal(GoodStructures, structures);
        else Assert.Equal(SavedMoney, money);

        // Play on: a road is paid for, and the money and the city are saved over whatever was there.
        city.BuildRoads((10, 10));
        Assert.True(File.Exists(city.SavePath));
        Assert.Contains("\"x\":10", city.ReadSave());

        if (damage.Bytes != null && !(whole && complaints.Count == 0))
            Assert.True(HeldInFolder(city.DataDir, damage.Bytes), "the damaged bytes are no longer in the data folder");
        if (damage.Bytes == null)
            Assert.Contains(Directory.EnumerateDirectories(city.DataDir, fileName + ".unreadable-*"), d => Directory.Exists(Path.Combine(d, "inside")));

        // A second start finds sound files and says nothing.
        EngineLog.ClearCapture();
        city.Restart();
        Assert.Empty(FileComplaints());
        Assert.Equal(structures + 1, city.Placement.structureDictionary.Count);
    }

    [Fact]
    public void A_city_cut_short_keeps_every_record_before_the_cut_and_the_file_as_it_was()
    {
        // Cut inside the last record, the big shop.
        byte[] cut = Encoding.UTF8.GetBytes(GoodCity[..(GoodCity.LastIndexOf("{\"position\"", StringComparison.Ordinal) + 20)]);
        using var city = new CityFixture(dir => File.WriteAllBytes(Path.Combine(dir, CityFile), cut));
        Assert.Equal(GoodStructures - 1, city.Placement.structureDictionary.Count);
        Assert.Equal(2, city.At(4, 7)!.Level);
        Assert.Null(city.At(4, 8));
        Assert.Contains(FileComplaints(), m => m.Contains("the 5 records before the damage are loaded", StringComparison.Ordinal));
        city.Step();
        Assert.Contains("could not be read and were left out", city.City.NoticePanel.Shown);
        Assert.True(HeldInFolder(city.DataDir, cut));
    }

    [Fact]
    public void An_unreadable_city_takes_its_history_with_it()
    {
        const string OldHistory = "{\"version\":1,\"samples\":[[0,2000,0,0,0,0,0,0],[5,2100,20,4,1,1,1,517]]}";
        using var city = new CityFixture(dir =>
        {
            File.WriteAllText(Path.Combine(dir, CityFile), "not a city");
            File.WriteAllText(Path.Combine(dir, Gridville.Persistence.CityHistory.FileName), OldHistory);
        });
        Assert.Empty(city.Placement.structureDictionary);
        var keptHistory = Directory.GetFiles(city.DataDir, Gridville.Persistence.CityHistory.FileName + ".unreadable-*");
        Assert.Equal(OldHistory, File.ReadAllText(Assert.Single(keptHistory)));
        // Named like the city file it belongs with.
        Assert.Single(Directory.GetFiles(city.DataDir, CityFile + keptHistory[0][(keptHistory[0].IndexOf(".unreadable-", StringComparison.Ordinal))..]));
        // The empty map's charts and trips start afresh.
        var samples = city.City.Statistics.History.Samples;
        Assert.Single(samples);
        Assert.Equal(0, samples[0].Trips);
    }

    // The services' start-up finishes on a thread of its own and may log into any test: its lines are not about the files.
    static IEnumerable<string> FileComplaints() => EngineLog.Captured
        .Where(e => e.Level >= LogLevel.Warning && !e.Message.StartsWith("[FirebaseManager/", StringComparison.Ordinal))
        .Select(e => e.Message);

    static bool HeldInFolder(string folder, byte[] bytes) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Any(f => new FileInfo(f).Length == bytes.Length && File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes));
}
