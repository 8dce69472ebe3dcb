using System.Security.Cryptography;
using System.Text;
using Quillary.Engine;
using Quillary.Platform;

namespace Quillary.Save;

/// <summary>
/// Turns a setting's text into its stored form and back: Triple DES (CBC, PKCS #7 padding) over
/// the UTF-8 bytes, written as standard Base64. The key and vector are fixed settings of the build
/// ("cipherKey", 24 bytes, and "cipherIv", 8 bytes, both Base64), so the same text always gives
/// the same stored form and a key name can be looked up by its enciphered form.
/// </summary>
public static class Encryption
{
    public const string KeySetting = "cipherKey";
    public const string VectorSetting = "cipherIv";

    private static readonly Lock Gate = new();
    private static TripleDES? _cipher;
    private static byte[] _vector = [];
    private static bool _configured;

    /// <summary>The stored form of <paramref name="text"/>, or null when it cannot be enciphered.</summary>
    public static string? Encrypt(string? text)
    {
        if (text is null) return null;
        lock (Gate)
        {
            TripleDES? cipher = Cipher();
            if (cipher is null) return null;
            try
            {
                return Convert.ToBase64String(cipher.EncryptCbc(Encoding.UTF8.GetBytes(text), _vector, PaddingMode.PKCS7));
            }
            catch (CryptographicException)
            {
                return null;
            }
        }
    }

    /// <summary>The plain text of a stored form, or null when it is not one.</summary>
    public static string? Decrypt(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        byte[] sealedBytes;
        try
        {
            sealedBytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return null;
        }
        byte[] plain;
        lock (Gate)
        {
            TripleDES? cipher = Cipher();
            if (cipher is null) return null;
            try
            {
                plain = cipher.DecryptCbc(sealedBytes, _vector, PaddingMode.PKCS7);
            }
            catch (CryptographicException)
            {
                return null;
            }
        }
        return DecodeText(plain);
    }

    /// <summary>Uses the given key and vector instead of the build settings (null: back to the settings).</summary>
    internal static void Configure(byte[]? key, byte[]? vector)
    {
        lock (Gate)
        {
            _cipher?.Dispose();
            _cipher = null;
            _configured = false;
            if (key is null || vector is null) return;
            _configured = true;
            _cipher = CreateCipher(key, vector);
        }
    }

    // A leading byte-order mark selects the encoding; otherwise the bytes are UTF-8.
    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(span[3..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE, 0x00, 0x00])) return Encoding.UTF32.GetString(span[4..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0x00, 0x00, 0xFE, 0xFF])) return new UTF32Encoding(bigEndian: true, byteOrderMark: false).GetString(span[4..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(span[2..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(span[2..]);
        return Encoding.UTF8.GetString(span);
    }

    private static TripleDES? Cipher()
    {
        if (!_configured)
        {
            _configured = true;
            byte[]? key = GameSettings.GetBytes(KeySetting);
            byte[]? vector = GameSettings.GetBytes(VectorSetting);
            if (key is null || vector is null)
            {
                Log.Warning($"The settings cipher is not configured ('{KeySetting}', '{VectorSetting}'); settings are not stored.");
                return null;
            }
            _cipher = CreateCipher(key, vector);
        }
        return _cipher;
    }

    private static TripleDES? CreateCipher(byte[] key, byte[] vector)
    {
        if (key.Length != 24 || vector.Length != 8)
        {
            Log.Warning($"The settings cipher needs a 24-byte key and an 8-byte vector (got {key.Length} and {vector.Length}); settings are not stored.");
            return null;
        }
        try
        {
            var cipher = TripleDES.Create();
            cipher.Key = key;
            _vector = [.. vector];
            return cipher;
        }
        catch (CryptographicException e)
        {
            Log.Warning($"The settings cipher key is unusable ({e.Message}); settings are not stored.");
            return null;
        }
    }
}
