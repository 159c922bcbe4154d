namespace Engine.Assets.Bundles;

/// <summary>
/// The download cache under the user's data folder: the installed manifest, a staged newer manifest, verified bundles
/// named by their content, and partial downloads. Every file name comes from a checked manifest and is placed with
/// <see cref="AssetPaths.FileInside"/>, so nothing is written outside these folders.
/// </summary>
internal sealed class BundleCache
{
    public BundleCache(string root)
    {
        Root = Path.GetFullPath(root);
        BundlesFolder = Path.Combine(Root, "bundles");
        TempFolder = Path.Combine(Root, "tmp");
        ManifestFile = Path.Combine(Root, "manifest.json");
        PendingFile = Path.Combine(Root, "pending.json");
    }

    public string Root { get; }

    public string BundlesFolder { get; }

    public string TempFolder { get; }

    public string ManifestFile { get; }

    public string PendingFile { get; }

    public string BundleFile(BundleInfo bundle) => AssetPaths.FileInside(BundlesFolder, bundle.File);

    public string PartFile(BundleInfo bundle) => AssetPaths.FileInside(TempFolder, bundle.File + ".part");

    /// <summary>True when a complete file of the bundle is in the cache (its hash is checked when it is opened).</summary>
    public bool Has(BundleInfo bundle)
    {
        var info = new FileInfo(BundleFile(bundle));
        return info.Exists && info.Length == bundle.Size;
    }

    public void EnsureFolders()
    {
        Directory.CreateDirectory(BundlesFolder);
        Directory.CreateDirectory(TempFolder);
    }

    /// <summary>Writes a file so that a crash leaves either the old or the new content: temp file, flush to disk, rename.</summary>
    public static void WriteAtomic(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Removes bundle files the manifest no longer names and any partial downloads; failures only cost disk space.</summary>
    public void Prune(BundleManifest keep)
    {
        try
        {
            if (Directory.Exists(BundlesFolder))
            {
                var wanted = new HashSet<string>(StringComparer.Ordinal);
                foreach (var b in keep.Bundles)
                {
                    wanted.Add(b.File);
                }
                foreach (string file in Directory.EnumerateFiles(BundlesFolder))
                {
                    if (!wanted.Contains(Path.GetFileName(file)))
                    {
                        File.Delete(file);
                    }
                }
            }
            if (Directory.Exists(TempFolder))
            {
                foreach (string file in Directory.EnumerateFiles(TempFolder))
                {
                    File.Delete(file);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Diagnostics.EngineLog.Warning("asset cache: could not remove old files: " + ex.Message);
        }
    }
}
