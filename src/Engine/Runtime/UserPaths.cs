/*
 * Builds per-user folder paths from an XDG variable or a default under the home folder, then
 * appends the program's name; it only composes the path and creates no folder.
 */
namespace Engine;

/// <summary>Where a desktop program keeps per-user data and configuration (XDG base directories).</summary>
public static class UserPaths
{
    public static string DefaultDataDirectory(string appName)
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value is ignored like an unset one, so the result does not depend on the
        // working directory.
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, appName);
    }

    public static string DefaultConfigDirectory(string appName)
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // With the variable unset, "plinthar" gives .config/plinthar under the home folder, where
        // SettingsFile looks for secrets.json.
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, appName);
    }
}
