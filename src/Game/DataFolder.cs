namespace Game;

/// <summary>The folder of the player's data: made when missing, and tried for writing before anything is kept there.</summary>
internal static class DataFolder
{
    /// <summary>Null when the folder exists (made if needed) and takes files, else one sentence saying why not.</summary>
    public static string? Prepare(string folder)
    {
        try
        {
            if (File.Exists(folder))
            {
                return $"The data folder {folder} is a file, not a folder; name a folder with --data DIR.";
            }
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"The data folder {folder} cannot be written ({ex.Message}); name a folder you can write with --data DIR.";
        }
    }
}
