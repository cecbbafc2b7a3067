/*
 * Checks the wallet: its balance, its payments and the encrypted preference entry that keeps the
 * money between runs. The nested Reference class encrypts and decrypts independently with .NET's
 * own cryptography, so the stored format is compared with something other than the game's code.
 * Tests start a wallet, change the money and read the flushed file back, or plant an entry first
 * and see what the wallet makes of it. The data path, the open preference store and the log are
 * static, so the constructor points them at a new folder for each test.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Gridville.Economy;
using Gridville.Engine;

namespace Gridville.Tests.Economy;

public sealed class WalletTests : IDisposable
{
    // Few iterations keep the suite quick; the format is the same as with the build's values.
    static readonly WalletSettings Fast = new() { Password = "TestPassword14", Salt = "TestSaltSeventeen", Iterations = 10 };

    readonly string _dir;

    public WalletTests()
    {
        // A random name keeps test runs from sharing a preferences file.
        _dir = Path.Combine(Path.GetTempPath(), "gridville-wallet-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Application.persistentDataPath = _dir;
        // Comes after the path is set, so that the store is opened in this test's folder.
        PlayerPrefs.Reopen();
        EngineLog.ClearCapture();
    }

    public void Dispose()
    {
        PlayerPrefs.Reopen();
        // A folder that cannot be deleted, for instance because a file is still in use, must not
        // turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Written apart from the game code: Base64(S || DES-CBC(PBKDF2-SHA1(password, S, N), IV = S[0..8], text)).</summary>
    static class Reference
    {
        public static string Encrypt(string text, WalletSettings s) => Encrypt(text, s.Password, Encoding.ASCII.GetBytes(s.Salt), s.Iterations);

        /// <summary>
        /// Takes the salt apart from the settings, so a test can write a value under a salt other
        /// than the configured one.
        /// </summary>
        public static string Encrypt(string text, string password, byte[] salt, int iterations)
        {
            using var des = DES.Create();
            // DES takes an eight-byte key, hence the output length of 8.
            des.Key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA1, 8);
            // Key and IV depend only on password, salt and iterations, so equal text gives equal
            // output. Looking up the entry by its encrypted name depends on that.
            byte[] cipher = des.EncryptCbc(Encoding.UTF8.GetBytes(text), salt.AsSpan(0, 8), PaddingMode.PKCS7);
            return Convert.ToBase64String([.. salt, .. cipher]);
        }

        public static string Decrypt(string stored, WalletSettings s, out byte[] prefix)
        {
            byte[] all = Convert.FromBase64String(stored);
            // The salt length is fixed at 17 bytes, so this works only for settings with a salt of
            // that length; the rest is cipher text.
            prefix = all[..17];
            using var des = DES.Create();
            // Derives the key from the stored prefix and not from the settings, so callers that
            // care which salt was used must compare the prefix themselves.
            des.Key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(s.Password), prefix, s.Iterations, HashAlgorithmName.SHA1, 8);
            return Encoding.UTF8.GetString(des.DecryptCbc(all[17..], prefix.AsSpan(0, 8), PaddingMode.PKCS7));
        }
    }

    /// <summary>
    /// Worked out on each use, because the data path changes with every test.
    /// </summary>
    static string PrefsFile => Path.Combine(Application.persistentDataPath, PreferenceStore.FileName);

    /// <summary>
    /// The file is one JSON object of text values. Reading it from disk shows what was flushed, not
    /// what the store holds in memory.
    /// </summary>
    static Dictionary<string, string> ReadPrefs() =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(PrefsFile))!;

    /// <summary>The money entry as flushed to disk, decoded by the reference.</summary>
    static (string Name, string Value, string Amount) StoredMoney(WalletSettings s)
    {
        // Also fails when there is more than one entry, so a change that wrote under a second name
        // would be caught.
        var (name, value) = Assert.Single(ReadPrefs());
        Assert.Equal("money", Reference.Decrypt(name, s, out byte[] namePrefix));
        string amount = Reference.Decrypt(value, s, out byte[] valuePrefix);
        Assert.Equal(Encoding.ASCII.GetBytes(s.Salt), namePrefix);
        Assert.Equal(Encoding.ASCII.GetBytes(s.Salt), valuePrefix);
        return (name, value, amount);
    }

    /// <summary>
    /// Without settings it uses the quick ones. Initialize belongs here because a wallet that skips
    /// it warns and does not know its start amount.
    /// </summary>
    static Wallet Started(int start, WalletSettings? s = null)
    {
        var wallet = new Wallet(start, s ?? Fast);
        wallet.Initialize();
        return wallet;
    }

    [Fact]
    public void BuildValuesHaveTheFormatsLengthsAndAStableEntryName()
    {
        var s = WalletSettings.Default;
        Assert.Equal(14, s.Password.Length);
        Assert.Equal(17, Encoding.UTF8.GetByteCount(s.Salt));
        // With ASCII characters only, the byte count equals the character count, and the prefix
        // can be compared as ASCII.
        Assert.True(s.Salt.All(char.IsAscii));

        Started(1000, s).AddMoney(250);

        // Computed once with python's hashlib and the openssl command line; a change here loses every player's money.
        var (name, value, amount) = StoredMoney(s);
        Assert.Equal("R3JpZHZpbGxlU2FsdHYwMSFBx7K+h2Ecaw==", name);
        Assert.Equal("R3JpZHZpbGxlU2FsdHYwMSHUKT6A7nVjxg==", value);
        Assert.Equal("1250", amount);
    }

    /// <summary>
    /// Padding adds 1 to 8 bytes, so 7 characters fill one block and 8 already need two. With the
    /// 17 salt bytes that makes 25 or 33 bytes, which is 36 or 44 characters in Base64. From 16
    /// characters on there are three blocks: 41 bytes and 56 characters. Adding 0 writes an entry
    /// as well.
    /// </summary>
    [Theory]
    [InlineData(0L, 36)]
    [InlineData(-123456L, 36)]             // 7 characters
    [InlineData(12345678L, 44)]            // 8
    [InlineData(-99999999999999L, 44)]     // 15
    [InlineData(1000000000000000L, 56)]    // 16
    [InlineData(long.MinValue, 56)]        // 20
    public void StoredValueIsTheDecimalTextWithTheLengthOfItsBlocks(long amount, int base64Length)
    {
        var wallet = Started(0);
        wallet.AddMoney(amount);

        var (name, value, text) = StoredMoney(Fast);
        Assert.Equal(amount.ToString(CultureInfo.InvariantCulture), text);
        // The five letters of the name fit one block, which gives 36 characters.
        Assert.Equal(36, name.Length);
        Assert.Equal(base64Length, value.Length);
        Assert.Equal(Reference.Encrypt(text, Fast), value);
    }

    [Fact]
    public void SameAmountEncryptsToTheSameEntryAndTheNameNeverChanges()
    {
        var wallet = Started(1000);
        wallet.AddMoney(250);
        var first = StoredMoney(Fast);
        Assert.Equal("1250", first.Amount);

        wallet.AddMoney(1);
        wallet.AddMoney(-1);
        var second = StoredMoney(Fast);

        // Compares name, value and amount together. The balance went to 1251 and back to 1250, so
        // an IV or salt drawn anew for each write would show here.
        Assert.Equal(first, second);
        Assert.Equal(1250, wallet.Money);
    }

    [Fact]
    public void AbsentEntryGivesTheStartAmountAndWritesNothing()
    {
        var wallet = Started(1000);
        Assert.Equal(1000, wallet.Money);
        // Starting only reads; the file appears with the first change.
        Assert.False(File.Exists(PrefsFile));
        Assert.DoesNotContain(EngineLog.Captured, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// A price equal to the balance is covered and leaves 0. A negative price pays money in, so -50
    /// turns 1000 into 1050.
    /// </summary>
    [Theory]
    [InlineData(1000L, true, 0L)]
    [InlineData(1001L, false, 1000L)]
    [InlineData(0L, true, 1000L)]
    [InlineData(-50L, true, 1050L)]
    [InlineData(long.MaxValue, false, 1000L)]
    [InlineData(long.MinValue, true, long.MaxValue)] // would wrap; kept at the largest amount
    public void TryToPayForTakesThePriceOnlyWhenCovered(long price, bool paid, long after)
    {
        var wallet = Started(0);
        // Creates the stored entry, so that there is something to read back even when the payment
        // fails.
        wallet.AddMoney(1000);
        string before = ReadPrefs().Single().Value;

        Assert.Equal(paid, wallet.TryToPayFor(price));

        Assert.Equal(after, wallet.Money);
        Assert.Equal(after.ToString(CultureInfo.InvariantCulture), StoredMoney(Fast).Amount);
        if (!paid) Assert.Equal(before, ReadPrefs().Single().Value);
    }

    /// <summary>
    /// A price of 0 is not covered by a balance of -5, so even a free purchase is refused while in
    /// debt.
    /// </summary>
    [Fact]
    public void FreePaymentWithNegativeMoneyFails()
    {
        var wallet = Started(-5);
        Assert.False(wallet.TryToPayFor(0));
        Assert.False(File.Exists(PrefsFile));
        Assert.Equal(-5, wallet.Money);
    }

    [Fact]
    public void EachChangeDerivesTwoKeysTheNameAndTheValueAndAReadTwoMore()
    {
        var wallet = new Wallet(1000, Fast);
        wallet.Initialize();
        // Read after the start, so only the two changes are counted: each encrypts the name and
        // the value, which makes four derivations.
        long before = EncryptedPlayerPrefs.KeyDerivations;
        wallet.AddMoney(5);
        Assert.True(wallet.TryToPayFor(5));
        Assert.Equal(4, EncryptedPlayerPrefs.KeyDerivations - before);

        before = EncryptedPlayerPrefs.KeyDerivations;
        var again = new Wallet(0, Fast);
        again.Initialize();
        // The stored amount wins over the start amount of 0: 1000 + 5 - 5.
        Assert.Equal(1000, again.Money);
        // One check of the settings at construction, then the name's derivation and the value's own.
        Assert.Equal(3, EncryptedPlayerPrefs.KeyDerivations - before);
    }

    [Fact]
    public void FailedPaymentWritesNothing()
    {
        var wallet = Started(10);
        Assert.False(wallet.TryToPayFor(11));
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void AmountSurvivesReopeningTheStore()
    {
        var wallet = Started(500);
        wallet.AddMoney(-120);
        Assert.True(wallet.TryToPayFor(80));

        PlayerPrefs.Reopen();
        // The same start amount is passed again, but the stored entry takes precedence: 500 - 120
        // - 80 = 300.
        var again = Started(500);

        Assert.Equal(300, again.Money);
    }

    /// <summary>
    /// The second column is the text to encrypt and is used only when the first is null. The third
    /// tells a value that fails to decrypt from one that decrypts to something other than a number.
    /// </summary>
    public static TheoryData<string, string, bool> UnusableEntries => new()
    {
        // stored value (null: encrypt the text of the second column), expected fragment, decrypt warning
        { "", "", false },                               // present but empty
        { null!, "", false },                            // decrypts to the empty text
        { null!, "12abc", false },                       // not a number
        { null!, "99999999999999999999", false },        // beyond 64 bits
        { null!, "1 000", false },                       // separators
        { "not base64!", "", true },
        { "12345678", "", true },                        // plain digits are Base64 but no cipher text: not accepted as money
        { "QUJD", "", true },                            // shorter than the salt
        { Convert.ToBase64String(new byte[17 + 5]), "", true },  // not whole blocks
    };

    [Theory]
    [MemberData(nameof(UnusableEntries))]
    public void UnusableEntryStartsWithTheStartAmount(string? stored, string plain, bool decryptWarning)
    {
        // An empty value and one that decrypts to empty text are treated alike: the wallet takes
        // the start amount without an error and keeps no copy.
        bool empty = stored == "" || (stored == null && plain == "");
        PlayerPrefs.SetString(Reference.Encrypt("money", Fast), stored ?? Reference.Encrypt(plain, Fast));
        PlayerPrefs.Save();
        PlayerPrefs.Reopen();
        // Kept to compare with the copy made later, which must be the whole file byte for byte.
        byte[] original = File.ReadAllBytes(PrefsFile);

        var wallet = Started(777);

        Assert.Equal(777, wallet.Money);
        Assert.Equal(decryptWarning ? 1 : 0, EngineLog.Count("Decrypt Exception: ", LogLevel.Warning));
        Assert.Equal(empty ? 0 : 1, EngineLog.Count("Stored money entry is unreadable; starting with the start amount 777", LogLevel.Error));

        // The next change replaces the broken entry with a readable one; an unreadable one was copied first.
        wallet.AddMoney(3);
        // 777 + 3, under the same entry name; StoredMoney would fail if the broken entry were
        // still beside it.
        Assert.Equal("780", StoredMoney(Fast).Amount);
        var copies = Directory.GetFiles(_dir, PreferenceStore.FileName + ".unreadable-*");
        Assert.Equal(empty ? 0 : 1, copies.Length);
        if (!empty) Assert.Equal(original, File.ReadAllBytes(copies[0]));
    }

    [Theory]
    [InlineData(" 42 ", 42L)]
    [InlineData("-17", -17L)]
    [InlineData("+8", 8L)]
    [InlineData("\t9223372036854775807\n", long.MaxValue)]
    public void StoredTextParsesWithSignAndSurroundingBlanks(string plain, long expected)
    {
        // Not saved to disk first; the wallet reads the store that is open.
        PlayerPrefs.SetString(Reference.Encrypt("money", Fast), Reference.Encrypt(plain, Fast));

        // The start amount of 1 differs from the expected values, so falling back to it cannot
        // pass for a parsed entry.
        Assert.Equal(expected, Started(1).Money);
        Assert.Equal(0, EngineLog.WarningCount);
    }

    [Fact]
    public void ValueWithAForeignSaltPrefixIsDecryptedWithThatPrefix()
    {
        // The lookup name always uses the configured salt; a value carries its own.
        byte[] otherSalt = Encoding.ASCII.GetBytes("AnotherSaltOf17ch");
        // The other salt also has 17 bytes, because the prefix is cut off by length. Password and
        // iterations must still match, as the entry carries neither.
        PlayerPrefs.SetString(Reference.Encrypt("money", Fast), Reference.Encrypt("4321", Fast.Password, otherSalt, Fast.Iterations));

        Assert.Equal(4321, Started(0).Money);
    }

    /// <summary>
    /// Before Initialize the balance reads as 0 and not as the start amount, and the warning is
    /// repeated instead of being given once.
    /// </summary>
    [Fact]
    public void MoneyBeforeInitializeWarnsOnEveryRead()
    {
        var wallet = new Wallet(1000, Fast);

        Assert.Equal(0, wallet.Money);
        Assert.Equal(0, wallet.Money);
        Assert.Equal(2, EngineLog.Count("Wallet wasn't initialized", LogLevel.Warning));

        wallet.Initialize();
        // Drops the two earlier warnings so that the zero below speaks for the read after
        // Initialize alone.
        EngineLog.ClearCapture();
        Assert.Equal(1000, wallet.Money);
        Assert.Equal(0, EngineLog.Count("Wallet wasn't initialized"));
    }

    [Fact]
    public void ChangeBeforeInitializeStillHappensWithAWarning()
    {
        var wallet = new Wallet(1000, Fast);
        wallet.AddMoney(5);

        // The read and the write of the amount each warn.
        Assert.Equal(2, EngineLog.Count("Wallet wasn't initialized", LogLevel.Warning));
        // The change starts from 0, so 5 is stored and the start amount of 1000 is not part of it.
        Assert.Equal("5", StoredMoney(Fast).Amount);
    }

    /// <summary>
    /// Each case spoils one setting and leaves the other two usable, so the parameter name shows
    /// which check refused it.
    /// </summary>
    [Theory]
    [InlineData("", "TestSaltSeventeen", 10, "password")]
    [InlineData("TestPassword14", "short", 10, "salt")]
    [InlineData("TestPassword14", "TestSaltSeventeen", 0, "iterations")]
    public void UnusableSettingsAreRejectedAtConstruction(string password, string salt, int iterations, string parameter)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail the test. Initialize is not called, so the
        // constructor itself must refuse.
        var error = Assert.Throws<ArgumentException>(() =>
            new Wallet(0, new WalletSettings { Password = password, Salt = salt, Iterations = iterations }));
        Assert.Equal(parameter, error.ParamName);
    }
}
