namespace Gridville.Economy;

/// <summary>
/// Key-derivation values of the stored money. Every build that must read money written by an
/// earlier one has to use the same three values: entries written under one set cannot be read under another.
/// </summary>
public sealed record WalletSettings
{
    public const string DefaultPassword = "GridvilleCoins";
    public const string DefaultSalt = "GridvilleSaltv01!";
    public const int DefaultIterations = 1000;

    public static WalletSettings Default { get; } = new();

    /// <summary>Pass phrase of the key derivation (14 ASCII characters by default).</summary>
    public string Password { get; init; } = DefaultPassword;

    /// <summary>Salt of the key derivation; its first 8 bytes are also the IV (17 ASCII characters by default).</summary>
    public string Salt { get; init; } = DefaultSalt;

    /// <summary>PBKDF2 iteration count.</summary>
    public int Iterations { get; init; } = DefaultIterations;
}
