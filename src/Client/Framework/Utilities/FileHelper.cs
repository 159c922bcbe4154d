using System.Text;
using Engine.Diagnostics;

namespace Framework.Utilities;

/// <summary>
/// Crash-safe file replacement: the old file is copied to ".backup", the new content goes to ".temp", is flushed to
/// disk and then moved over the file in one step. Reads fall back to the backup when the file is missing. Writes
/// report failures to the engine's log and answer whether they succeeded; they never throw.
/// </summary>
public static class FileHelper
{
    public const string TempSuffix = ".temp";
    public const string BackupSuffix = ".backup";

    /// <summary>The file's text; the backup's when the file is missing; the empty text when neither exists.</summary>
    public static string ReadAllText(string path)
    {
        if (File.Exists(path))
        {
            return File.ReadAllText(path);
        }
        string backup = path + BackupSuffix;
        return File.Exists(backup) ? File.ReadAllText(backup) : string.Empty;
    }

    public static bool WriteAllText(string path, string content)
    {
        if (!IsUsablePath(path, "WriteAllText"))
        {
            return false;
        }
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error(string.Format("WriteAllText copy failed: {0}", ex));
            return false;
        }
        return Replace(path, Encoding.UTF8.GetBytes(content ?? string.Empty), "WriteAllText copy failed: {0}", "WriteAllText failed: {0}");
    }

    public static bool WriteAllBytes(string path, byte[] data) =>
        IsUsablePath(path, "WriteAllBytes") && Replace(path, data ?? Array.Empty<byte>(), "WriteAllBytes copy failed: {0}", "WriteAllBytes failed: {0}");

    // the file functions throw on these before any write could fail
    private static bool IsUsablePath(string? path, string caller)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            EngineLog.Error(caller + " failed: the path is empty or holds a NUL character");
            return false;
        }
        return true;
    }

    public static void Delete(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }
        EngineLog.Info("File Deleted: " + path);
        File.Delete(path);
    }

    public static void RestoreOriginFile(string path, string tempPath, string backupPath)
    {
        try
        {
            // the file in place may be the half-written new one: the backup is the last good content
            if (File.Exists(backupPath))
            {
                File.Copy(backupPath, path, overwrite: true);
            }
            if (File.Exists(tempPath))
            {
                File.Delete(tempPath);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(string.Format("RestoreOriginFile failed: {0}", ex));
        }
    }

    private static bool Replace(string path, byte[] bytes, string copyFailedFormat, string failedFormat)
    {
        string temp = path + TempSuffix;
        string backup = path + BackupSuffix;
        try
        {
            if (File.Exists(path))
            {
                File.Copy(path, backup, overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error(string.Format(copyFailedFormat, ex));
            return false;
        }
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error(string.Format(failedFormat, ex));
            RestoreOriginFile(path, temp, backup);
            return false;
        }
    }
}
