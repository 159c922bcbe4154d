using Engine.Storage;
using Framework.Loading;
using Plinthar.Core;
using Plinthar.Hub.Profile;
using Tests.Shared;

namespace Window.Tests;

/// <summary>Data folders for a run of the game as a given player left them.</summary>
internal static class GameData
{
    /// <summary>A player who accepted the privacy terms on an earlier run: start-up does not wait for the dialog.</summary>
    public static string PrivacyAccepted(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "preferences.json"), """{ "AcceptPrivacy": { "int": 1 } }""");
        return folder;
    }

    /// <summary>A player who accepted the privacy terms and went through the sample's first-run tutorial on an earlier run.</summary>
    public static string TutorialDone(string folder)
    {
        Directory.CreateDirectory(folder);
        var secrets = PlintharSecrets.LoadFile(Path.Combine(GameProcess.Directory, "Settings", "secrets.dev.json"));
        var preferences = new FilePreferences(Path.Combine(folder, "preferences.json"));
        preferences.SetInt(LoaderInit.AcceptPrivacyKey, 1);
        preferences.SetString(ProfileHub.StorageKey, SampleProfile.Protect(SampleProfile.TutorialDone, secrets.EncryptKey!));
        preferences.Save();
        return folder;
    }
}
