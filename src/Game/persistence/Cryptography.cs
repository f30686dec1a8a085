using System.Security.Cryptography;
using System.Text;
using NightCourier.Platform;

namespace Korvel;

/// <summary>
/// The password and salt of the save-file cipher. They live in the configuration asset
/// "Data/SaveCipherSettings" (or the environment variables NIGHTCOURIER_SAVE_PASSWORD and
/// NIGHTCOURIER_SAVE_SALT), never in code, and are never logged.
/// </summary>
public class SaveCipherSettings : ScriptableObject
{
    public const string ResourcePath = "Data/SaveCipherSettings";

    public string password;
    public string salt;

    private static SaveCipherSettings s_loaded;

    /// <summary>Replaces the settings (tests).</summary>
    public static void Override(SaveCipherSettings settings) => s_loaded = settings;

    public static SaveCipherSettings Current
    {
        get
        {
            if (s_loaded != null) return s_loaded;
            var asset = Resources.Load<SaveCipherSettings>(ResourcePath) ?? CreateInstance<SaveCipherSettings>();
            var envPassword = Environment.GetEnvironmentVariable("NIGHTCOURIER_SAVE_PASSWORD");
            var envSalt = Environment.GetEnvironmentVariable("NIGHTCOURIER_SAVE_SALT");
            if (!string.IsNullOrEmpty(envPassword)) asset.password = envPassword;
            if (!string.IsNullOrEmpty(envSalt)) asset.salt = envSalt;
            s_loaded = asset;
            return asset;
        }
    }

    public bool IsComplete => !string.IsNullOrEmpty(password) && !string.IsNullOrEmpty(salt);
}

/// <summary>
/// AES-256-CBC with PKCS7 padding over UTF-16LE text, key and IV from PBKDF2-HMAC-SHA1 (1000 iterations,
/// 48 bytes: 32 for the key, 16 for the IV) of the password and salt; Base64 outside.
/// </summary>
public sealed class Cryptography : IDisposable
{
    public readonly Aes Encryptor;

    public Cryptography(string password) : this(password, SaveCipherSettings.Current.salt) { }

    public Cryptography(string password, string salt)
    {
        if (string.IsNullOrEmpty(password) || string.IsNullOrEmpty(salt))
            throw new InvalidOperationException("The save cipher has no password or salt configured (Data/SaveCipherSettings).");
        Encryptor = Aes.Create();
        Encryptor.Mode = CipherMode.CBC;
        Encryptor.Padding = PaddingMode.PKCS7;
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), Encoding.ASCII.GetBytes(salt), 1000, HashAlgorithmName.SHA1, 48);
        Encryptor.Key = derived.AsSpan(0, 32).ToArray();
        Encryptor.IV = derived.AsSpan(32, 16).ToArray();
    }

    public string Encrypt(string plainText)
    {
        if (string.IsNullOrEmpty(plainText)) return plainText;
        var bytes = Encoding.Unicode.GetBytes(plainText);
        using var enc = Encryptor.CreateEncryptor();
        var cipher = enc.TransformFinalBlock(bytes, 0, bytes.Length);
        return Convert.ToBase64String(cipher);
    }

    public string Decrypt(string cipherText)
    {
        if (string.IsNullOrEmpty(cipherText)) return cipherText;
        var bytes = Convert.FromBase64String(cipherText.Replace(' ', '+'));
        using var dec = Encryptor.CreateDecryptor();
        var plain = dec.TransformFinalBlock(bytes, 0, bytes.Length);
        return Encoding.Unicode.GetString(plain);
    }

    public void Dispose() => Encryptor.Dispose();
}
