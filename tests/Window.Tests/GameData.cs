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
}
