using BenchmarkDotNet.Attributes;
using Gridville.Economy;
using Gridville.Engine;

namespace Gridville.Benchmarks;

/// <summary>
/// One change of the money as the game makes it: encrypt the entry name and the amount (a key derivation
/// each, with the build's iteration count) and flush the preference file. The encryption alone is shown beside it.
/// </summary>
[MemoryDiagnoser]
public class WalletBenchmarks
{
    string _dir = "";
    Wallet _wallet = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "gridville-bench-wallet-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Application.persistentDataPath = _dir;
        PlayerPrefs.Reopen();
        _wallet = new Wallet(1000, WalletSettings.Default);
        _wallet.Initialize();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PlayerPrefs.Reopen();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>AddMoney: two key derivations, two DES encryptions, the preference file written and flushed to disk.</summary>
    [Benchmark(Baseline = true)]
    public void SaveMoney() => _wallet.AddMoney(1);

    /// <summary>The same two encryptions into the in-memory store, without the flush to disk.</summary>
    [Benchmark]
    public void EncryptEntry()
    {
        EncryptedPlayerPrefs.Configure(WalletSettings.DefaultPassword, WalletSettings.DefaultSalt, WalletSettings.DefaultIterations);
        EncryptedPlayerPrefs.SetString("money", "1234567");
    }

    /// <summary>Reading the amount back at start-up: the name's derivation, then the value's own.</summary>
    [Benchmark]
    public long LoadMoney()
    {
        var wallet = new Wallet(1000, WalletSettings.Default);
        wallet.Initialize();
        return wallet.Money;
    }
}
