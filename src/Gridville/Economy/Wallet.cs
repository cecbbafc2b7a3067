using System.Globalization;
using Gridville.Engine;

namespace Gridville.Economy;

/// <summary>The player's money: one signed 64-bit amount kept in an encrypted preference entry and saved after every change.</summary>
public sealed class Wallet
{
    const NumberStyles AmountStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
    const string NotInitializedWarning = "Wallet wasn't initialized";

    long _money;
    readonly string _key;
    readonly string _password;
    readonly string _salt;
    readonly int _startMoneyAmount;
    bool _isInitialized;
    readonly int _iterations;

    /// <param name="startMoneyAmount">The amount when no money entry is stored yet.</param>
    /// <param name="settings">Key-derivation values; <see cref="WalletSettings.Default"/> when null.</param>
    /// <exception cref="ArgumentException">The settings cannot encrypt (see <see cref="EncryptedPlayerPrefs.Validate"/>).</exception>
    public Wallet(int startMoneyAmount, WalletSettings? settings = null)
    {
        settings ??= WalletSettings.Default;
        EncryptedPlayerPrefs.Validate(settings.Password, settings.Salt, settings.Iterations);
        _key = "money";
        _password = settings.Password;
        _salt = settings.Salt;
        _iterations = settings.Iterations;
        _startMoneyAmount = startMoneyAmount;
        _money = 0;
        _isInitialized = false;
    }

    public long Money
    {
        get
        {
            if (!_isInitialized) EngineLog.Warning(NotInitializedWarning);
            return _money;
        }
        private set
        {
            if (!_isInitialized) EngineLog.Warning(NotInitializedWarning);
            _money = value;
        }
    }

    public void Initialize()
    {
        ConfigureStore();
        Load();
        _isInitialized = true;
    }

    public void AddMoney(long count)
    {
        Money = Clamp((Int128)Money + count);
        Save();
    }

    /// <summary>Takes <paramref name="price"/> when the amount covers it; a failed payment changes and writes nothing.</summary>
    public bool TryToPayFor(long price)
    {
        long amount = Money;
        bool affordable = amount >= price;
        if (affordable)
        {
            Money = Clamp((Int128)amount - price);
            Save();
        }
        return affordable;
    }

    void Load()
    {
        string text = EncryptedPlayerPrefs.GetString(_key, out bool readable);
        if (readable && text.Length == 0)
        {
            _money = _startMoneyAmount;
            // No entry under the money's name, but one that looks like an encrypted name: most likely the
            // money entry with a damaged name. The first write would leave the player with the start amount.
            string encryptedName = EncryptedPlayerPrefs.Encrypt(_key);
            if (PlayerPrefs.Keys.Any(k => k.Length == encryptedName.Length && k != encryptedName))
                KeepUnreadable("Stored money entry not found, but the preference file holds an entry with a damaged name");
            return;
        }
        if (readable && long.TryParse(text, AmountStyle, CultureInfo.InvariantCulture, out long amount))
        {
            _money = amount;
            return;
        }
        _money = _startMoneyAmount;
        KeepUnreadable("Stored money entry is unreadable");
    }

    // The city load that follows needs a valid amount, and the next change (under a second away with
    // income) replaces the entry: the whole file is kept first, so the player's money can be recovered.
    void KeepUnreadable(string what)
    {
        string? copy = PlayerPrefs.KeepCopy();
        string start = _startMoneyAmount.ToString(CultureInfo.InvariantCulture);
        EngineLog.Error(what + "; starting with the start amount " + start
            + (copy != null ? "; the preference file was kept as " + copy : ""));
        PlayerMessages.Post("Your money could not be read, so you start with " + start + "."
            + (copy != null ? " A copy of the file was kept as " + Path.GetFileName(copy) + "." : ""));
    }

    void Save()
    {
        ConfigureStore();
        EncryptedPlayerPrefs.SetString(_key, _money.ToString(CultureInfo.InvariantCulture));
        EncryptedPlayerPrefs.Save();
    }

    // Configured again on every write so that a change made before Initialize is still stored in this wallet's format.
    void ConfigureStore() => EncryptedPlayerPrefs.Configure(_password, _salt, _iterations);

    static long Clamp(Int128 value)
    {
        if (value > long.MaxValue)
        {
            EngineLog.Warning("Money amount overflows; kept at the largest amount");
            return long.MaxValue;
        }
        if (value < long.MinValue)
        {
            EngineLog.Warning("Money amount overflows; kept at the smallest amount");
            return long.MinValue;
        }
        return (long)value;
    }
}
