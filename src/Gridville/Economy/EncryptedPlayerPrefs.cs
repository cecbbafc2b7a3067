using System.Security.Cryptography;
using System.Text;
using Gridville.Engine;

namespace Gridville.Economy;

/// <summary>
/// Process-wide encrypting layer over <see cref="PlayerPrefs"/>: entry names and values are stored as
/// Base64(salt || DES-CBC-PKCS7(K, IV = salt[0..8], utf8(text))) with K = PBKDF2-HMAC-SHA1(password, salt, N, 8 bytes).
/// The same text always encrypts to the same stored text, so a name can be looked up by encrypting it.
/// </summary>
public static class EncryptedPlayerPrefs
{
    const int KeySize = 8;
    const int IvSize = 8;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static byte[]? _password;
    static byte[]? _salt;
    static string? _passwordText;
    static string? _saltText;
    static int _iterations = WalletSettings.DefaultIterations;

    /// <summary>Key derivations run so far: each costs the full iteration count.</summary>
    internal static long KeyDerivations { get; private set; }

    public static void Configure(string password, string salt, int iterations = WalletSettings.DefaultIterations)
    {
        // The wallet configures before every write; values already checked need no second derivation.
        if (_password != null && password == _passwordText && salt == _saltText && iterations == _iterations) return;
        Validate(password, salt, iterations);
        _password = Encoding.UTF8.GetBytes(password);
        _salt = Encoding.UTF8.GetBytes(salt);
        _passwordText = password;
        _saltText = salt;
        _iterations = iterations;
    }

    /// <summary>Checks that the values can encrypt at all; throws <see cref="ArgumentException"/> with the reason otherwise.</summary>
    public static void Validate(string password, string salt, int iterations)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(salt);
        if (password.Length == 0)
            throw new ArgumentException("The money password must not be empty", nameof(password));
        byte[] saltBytes = Encoding.UTF8.GetBytes(salt);
        if (saltBytes.Length < IvSize)
            throw new ArgumentException($"The money salt must have at least {IvSize} bytes in UTF-8, \"{salt}\" has {saltBytes.Length}", nameof(salt));
        if (iterations < 1)
            throw new ArgumentException($"The key derivation needs at least one iteration, got {iterations}", nameof(iterations));
        byte[] key = DeriveKey(Encoding.UTF8.GetBytes(password), saltBytes, iterations);
        if (DES.IsWeakKey(key) || DES.IsSemiWeakKey(key))
            throw new ArgumentException("The money password and salt derive a weak DES key; choose another password or salt", nameof(salt));
    }

    /// <summary>The decrypted value of <paramref name="key"/>: empty when absent, the stored text itself when it cannot be decrypted.</summary>
    public static string GetString(string key) => GetString(key, out _);

    /// <summary>As <see cref="GetString(string)"/>; <paramref name="readable"/> is false when the stored value could not be decrypted.</summary>
    public static string GetString(string key, out bool readable)
    {
        string stored = PlayerPrefs.GetString(Encrypt(key), "");
        readable = TryDecrypt(stored, out string text);
        return text;
    }

    public static void SetString(string key, string value)
    {
        PlayerPrefs.SetString(Encrypt(key), Encrypt(value));
    }

    /// <summary>Flushes the underlying preference store to disk.</summary>
    public static void Save() => PlayerPrefs.Save();

    /// <summary>Removes every entry of the underlying preference store, encrypted or not.</summary>
    public static void DeleteAll() => PlayerPrefs.DeleteAll();

    internal static string Encrypt(string text)
    {
        var (password, salt) = RequireConfigured();
        byte[] key = DeriveKey(password, salt, _iterations);
        using var des = DES.Create();
        des.Key = key;
        byte[] cipher = des.EncryptCbc(Encoding.UTF8.GetBytes(text), salt.AsSpan(0, IvSize), PaddingMode.PKCS7);
        var stored = new byte[salt.Length + cipher.Length];
        salt.CopyTo(stored, 0);
        cipher.CopyTo(stored, salt.Length);
        return Convert.ToBase64String(stored);
    }

    /// <summary>
    /// Decrypts with the salt stored in front of the cipher text. On any failure logs
    /// "Decrypt Exception: " and hands back <paramref name="stored"/> unchanged.
    /// </summary>
    internal static bool TryDecrypt(string stored, out string text)
    {
        var (password, configuredSalt) = RequireConfigured();
        text = stored;
        if (stored.Length == 0) return true;
        try
        {
            byte[] bytes = Convert.FromBase64String(stored);
            // A stored text shorter than the salt keeps the configured salt's tail.
            byte[] salt = (byte[])configuredSalt.Clone();
            Array.Copy(bytes, salt, Math.Min(bytes.Length, salt.Length));
            byte[] cipher = bytes.Length > salt.Length ? bytes[salt.Length..] : [];

            // The key comes from whatever prefix was stored, so it may be weak: the setter throws CryptographicException.
            using var des = DES.Create();
            des.Key = DeriveKey(password, salt, _iterations);
            byte[] plain = des.DecryptCbc(cipher, salt.AsSpan(0, IvSize), PaddingMode.PKCS7);
            text = StrictUtf8.GetString(plain);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException or ArgumentException)
        {
            EngineLog.Warning("Decrypt Exception: " + ex.Message);
            text = stored;
            return false;
        }
    }

    static byte[] DeriveKey(byte[] password, byte[] salt, int iterations)
    {
        KeyDerivations++;
        return Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA1, KeySize);
    }

    static (byte[] Password, byte[] Salt) RequireConfigured()
    {
        if (_password == null || _salt == null)
            throw new InvalidOperationException("EncryptedPlayerPrefs is used before Configure was called");
        return (_password, _salt);
    }
}
