using Engine.Storage;
using Framework.Loading;
using Plinthar.Core;
using Plinthar.Hub.Profile;
using Sdk.Store;
using Tests.Shared;

namespace Window.Tests;

/// <summary>The built game's settings, and data folders for a run of the game as a given player left them.</summary>
internal static class GameData
{
    /// <summary>The development secrets beside the built game.</summary>
    public static PlintharSecrets Secrets() => PlintharSecrets.LoadFile(Path.Combine(GameProcess.Directory, "Settings", "secrets.dev.json"));

    /// <summary>The built game's configuration with <paramref name="secrets"/>, as the game reads it.</summary>
    public static PlintharConfig Config(PlintharSecrets secrets)
    {
        var config = PlintharConfig.Parse(File.ReadAllBytes(Path.Combine(GameProcess.Directory, "Resources", "Config", "PlintharConfig.json")));
        config.ApplySecrets(secrets);
        return config;
    }

    /// <summary>The built game's store listing.</summary>
    public static List<StoreListing> Listings() => StoreListingFile.Load(Path.Combine(GameProcess.Directory, "Settings", "store.dev.json"));

    /// <summary>The backend's product table (id to price in US dollars) for <paramref name="listings"/>, as the game gives it.</summary>
    public static Dictionary<string, string> Products(IEnumerable<StoreListing> listings) =>
        listings.ToDictionary(l => l.ProductId, l => l.Price.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));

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
        var secrets = Secrets();
        var preferences = new FilePreferences(Path.Combine(folder, "preferences.json"));
        preferences.SetInt(LoaderInit.AcceptPrivacyKey, 1);
        preferences.SetString(ProfileHub.StorageKey, SampleProfile.Protect(SampleProfile.TutorialDone, secrets.EncryptKey!));
        preferences.Save();
        return folder;
    }
}
