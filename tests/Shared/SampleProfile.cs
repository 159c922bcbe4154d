using System.Security.Cryptography;
using System.Text;
using Engine.Storage;
using Plinthar.Core;
using Plinthar.Hub.Profile;

namespace Tests.Shared;

/// <summary>Stored profiles of the sample game's player, for tests that start the game past its first run.</summary>
internal static class SampleProfile
{
    /// <summary>The profile text of a player who went through the first-run tutorial.</summary>
    public const string TutorialDone = """{"ProfileGlobal":{"extensions":{"sample_tutorial":"done"}}}""";

    /// <summary>
    /// Stores that profile as the game stores its own (protected under the installed configuration's key), unless a
    /// profile is stored already.
    /// </summary>
    public static void MarkTutorialDone(IPreferences preferences)
    {
        if (!preferences.HasKey(ProfileHub.StorageKey))
        {
            preferences.SetString(ProfileHub.StorageKey, UtilsEncryption.ToProtectString(TutorialDone)!);
        }
    }

    /// <summary>The same for a game run as a process: the text protected under the given key, as the game protects it.</summary>
    public static string Protect(string text, string key)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        byte[] plain = Encoding.UTF8.GetBytes(text);
        return Convert.ToBase64String(aes.EncryptEcb(plain, PaddingMode.PKCS7));
    }
}
