namespace Engine.Assets.Bundles;

/// <summary>
/// The rules for names that come from manifests, scripts and downloaded data. Asset paths are keys into a manifest and
/// never touch the file system; bundle and manifest file names do become cache paths and URL parts, so they are held
/// to a plain character set.
/// </summary>
public static class AssetPaths
{
    public const int MaxPathLength = 512;
    public const int MaxFileNameLength = 128;

    /// <summary>A relative path of non-empty segments, without "." or "..", a root, a drive, back-slashes or control characters.</summary>
    public static bool IsSafeAssetPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > MaxPathLength || path[0] == '/')
        {
            return false;
        }
        int segmentStart = 0;
        for (int i = 0; i <= path.Length; i++)
        {
            if (i == path.Length || path[i] == '/')
            {
                int length = i - segmentStart;
                if (length == 0 || (length == 1 && path[segmentStart] == '.') || (length == 2 && path[segmentStart] == '.' && path[segmentStart + 1] == '.'))
                {
                    return false;
                }
                segmentStart = i + 1;
                continue;
            }
            char c = path[i];
            if (c < 0x20 || c == 0x7F || c == '\\' || c == ':')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A single file name of letters, digits, '.', '_' and '-', not starting with '.'.</summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxFileNameLength || name[0] == '.')
        {
            return false;
        }
        foreach (char c in name)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '-';
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A file name as one URL segment.</summary>
    public static string EscapeSegment(string segment) => Uri.EscapeDataString(segment);

    /// <summary>The full path of a checked file name inside a folder; refuses anything that would land outside it.</summary>
    public static string FileInside(string folder, string fileName)
    {
        if (!IsSafeFileName(fileName))
        {
            throw new ArgumentException($"unsafe file name \"{fileName}\"", nameof(fileName));
        }
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, fileName));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            throw new ArgumentException($"file name \"{fileName}\" leaves its folder", nameof(fileName));
        }
        return full;
    }
}
