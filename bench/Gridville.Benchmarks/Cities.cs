using System.Text.Json;
using Gridville.Map;

namespace Gridville.Benchmarks;

/// <summary>
/// City files for the traffic soak: shapes where roads touch roads (the hard cases for junctions) and a
/// fully built 50x50 map. Each is written as the game's own save file, ready for a fresh --data-dir.
/// </summary>
public static class Cities
{
    public const int Size = 50;

    /// <summary>Name → builder. Every city is deterministic.</summary>
    public static readonly IReadOnlyDictionary<string, Action<City>> All = new Dictionary<string, Action<City>>
    {
        ["two-rows"] = TwoRows,
        ["road-square"] = RoadSquare,
        ["double-grid"] = DoubleGrid,
        ["third-line-grid"] = ThirdLineGrid,
        ["full-50x50"] = Full50,
    };

    /// <summary>Writes DIR/NAME/SaveData_0 for every city; returns the directories written.</summary>
    public static List<string> WriteAll(string dir)
    {
        var written = new List<string>();
        foreach (var (name, build) in All)
        {
            var city = new City();
            build(city);
            var cityDir = Path.Combine(dir, name);
            Directory.CreateDirectory(cityDir);
            File.WriteAllText(Path.Combine(cityDir, "SaveData_0"), city.ToJson());
            Console.WriteLine($"{name}: {city.Roads} roads, {city.Count - city.Roads} structures -> {cityDir}");
            written.Add(cityDir);
        }
        return written;
    }

    /// <summary>Two touching road rows, houses along one, factories along the other.</summary>
    static void TwoRows(City c)
    {
        for (int x = 5; x < 45; x++)
        {
            c.Road(x, 20);
            c.Road(x, 21);
            c.Put(x, 19, CellType.Residential);
            c.Put(x, 22, CellType.Industrial);
        }
    }

    /// <summary>A solid 6x6 square of road with a street out of the middle of each side, structures along the streets.</summary>
    static void RoadSquare(City c)
    {
        for (int x = 22; x < 28; x++)
            for (int z = 22; z < 28; z++)
                c.Road(x, z);
        for (int i = 10; i < 22; i++)
        {
            c.Road(i, 24); c.Put(i, 23, CellType.Residential); c.Put(i, 25, CellType.Commercial);
            c.Road(24, i); c.Put(23, i, CellType.Residential); c.Put(25, i, CellType.Residential);
        }
        for (int i = 28; i < 40; i++)
        {
            c.Road(i, 25); c.Put(i, 24, CellType.Industrial); c.Put(i, 26, CellType.Commercial);
            c.Road(25, i); c.Put(24, i, CellType.Industrial); c.Put(26, i, CellType.Industrial);
        }
    }

    /// <summary>Double-width roads every seventh line both ways; the 5x5 blocks between them built round their edge.</summary>
    static void DoubleGrid(City c)
    {
        static bool IsRoad(int v) => v % 7 is 0 or 1;
        for (int x = 0; x < 44; x++)
            for (int z = 0; z < 44; z++)
                if (IsRoad(x) || IsRoad(z)) c.Road(x, z);
        var kinds = new[] { CellType.Residential, CellType.Industrial, CellType.Commercial };
        int n = 0;
        for (int x = 0; x < 44; x++)
            for (int z = 0; z < 44; z++)
            {
                if (IsRoad(x) || IsRoad(z)) continue;
                int bx = x % 7, bz = z % 7;
                // The ring of the block touches a road; its middle stays green.
                if (bx is 2 or 6 || bz is 2 or 6) c.Put(x, z, kinds[n++ % 3]);
            }
    }

    /// <summary>A road on every third line both ways, every 2x2 block filled: one big structure or four small ones.</summary>
    static void ThirdLineGrid(City c)
    {
        for (int x = 0; x < 31; x++)
            for (int z = 0; z < 31; z++)
                if (x % 3 == 0 || z % 3 == 0) c.Road(x, z);
        var kinds = new[] { CellType.Residential, CellType.Industrial, CellType.Commercial };
        var bigKinds = new[] { CellType.BigResidential, CellType.BigIndustrial, CellType.BigCommercial };
        int n = 0;
        for (int x = 1; x < 31; x += 3)
            for (int z = 1; z < 31; z += 3, n++)
            {
                if (n % 5 == 0)
                {
                    c.Put(x, z, bigKinds[n % 3]);
                    continue;
                }
                for (int i = 0; i < 4; i++) c.Put(x + i % 2, z + i / 2, kinds[(n + i) % 3]);
            }
    }

    /// <summary>
    /// The 2,000-structure city of the save benchmark: road rows every third row across the map, the two
    /// rows between filled with houses, shops and factories, every tenth place a big one.
    /// </summary>
    static void Full50(City c)
    {
        int count = 0;
        for (int z = 0; z < Size; z += 3)
            for (int x = 0; x < Size; x++, count++)
                c.Road(x, z);
        var kinds = new[] { CellType.Residential, CellType.Industrial, CellType.Commercial };
        var bigKinds = new[] { CellType.BigResidential, CellType.BigIndustrial, CellType.BigCommercial };
        for (int z = 1; z + 1 < Size; z += 3)
            for (int x = 0; x < Size; x++)
            {
                if (x % 10 == 0 && count < SaveBenchmarks.Structures)
                {
                    c.Put(x, z, bigKinds[count % 3], count % 2, 1 + count % 3);
                    count++;
                    x++;
                    continue;
                }
                for (int dz = 0; dz < 2 && count < SaveBenchmarks.Structures; dz++, count++)
                    c.Put(x, z + dz, kinds[count % 3], count % 2);
            }
    }

    /// <summary>The records of one city, in the save file's own shape.</summary>
    public sealed class City
    {
        readonly List<object> _records = new();
        readonly HashSet<(int, int)> _taken = new();

        public int Roads { get; private set; }
        public int Count => _records.Count;

        public void Road(int x, int z)
        {
            if (!_taken.Add((x, z))) return;
            Roads++;
            Add(x, z, CellType.Road, -1, 1);
        }

        public void Put(int x, int z, CellType kind, int template = 0, int level = 1)
        {
            int size = kind is CellType.BigResidential or CellType.BigIndustrial or CellType.BigCommercial ? 2 : 1;
            for (int i = 0; i < size; i++)
                for (int j = 0; j < size; j++)
                    if (_taken.Contains((x + i, z + j))) return;
            for (int i = 0; i < size; i++)
                for (int j = 0; j < size; j++)
                    _taken.Add((x + i, z + j));
            Add(x, z, kind, template, level);
        }

        void Add(int x, int z, CellType kind, int template, int level) => _records.Add(new Dictionary<string, object>
        {
            ["position"] = new Dictionary<string, float> { ["x"] = x, ["y"] = 0, ["z"] = z },
            ["buildingPrefabindex"] = template,
            ["buildingType"] = (int)kind,
            ["level"] = level,
        });

        public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, object> { ["structuresData"] = _records });
    }
}
