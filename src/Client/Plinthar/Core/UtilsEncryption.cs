using System.Security.Cryptography;
using System.Text;

namespace Plinthar.Core;

/// <summary>
/// The framework's string protection: AES (ECB, PKCS#7) under <see cref="PlintharConfig.EncryptKey"/>, UTF-8 text in,
/// Base64 text out. Stored profiles, tokens and protected assets are in this format, so it stays byte for byte as it
/// is; it hides text from a casual look and proves nothing about where the text came from.
/// </summary>
public static class UtilsEncryption
{
    private static ICryptoTransform? _encryptor;
    private static ICryptoTransform? _decryptor;

    public static string? ToProtectString(string? input)
    {
        if (string.IsNullOrEmpty(input))
        {
            return input;
        }
        return Convert.ToBase64String(ToProtectBytes(Encoding.UTF8.GetBytes(input))!);
    }

    public static byte[]? ToProtectBytes(byte[]? input)
    {
        if (input is null)
        {
            return null;
        }
        TryInit();
        return _encryptor!.TransformFinalBlock(input, 0, input.Length);
    }

    public static string? DecodeString(string? input)
    {
        if (string.IsNullOrEmpty(input))
        {
            return input;
        }
        return Encoding.UTF8.GetString(DecodeBytes(Convert.FromBase64String(input))!);
    }

    public static byte[]? DecodeBytes(byte[]? input)
    {
        if (input is null)
        {
            return null;
        }
        TryInit();
        return _decryptor!.TransformFinalBlock(input, 0, input.Length);
    }

    /// <summary>Makes the two transforms from the configured key on first use; the key is read once per process.</summary>
    public static void TryInit()
    {
        if (_encryptor is not null)
        {
            return;
        }
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(PlintharConfig.Instance.EncryptKey ?? string.Empty);
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        _decryptor = aes.CreateDecryptor();
        _encryptor = aes.CreateEncryptor();
    }

    /// <summary>Forgets the transforms, so the next call reads the key again.</summary>
    internal static void Reset()
    {
        _encryptor = null;
        _decryptor = null;
    }
}
