using System.Text;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Skeletons;

namespace Engine.Assets;

/// <summary>
/// A skeleton as an asset. Its file (".skeleton") is a small JSON description: <c>"json"</c> (the skeleton export,
/// a path beside this file), <c>"atlas"</c> (one or more atlas files beside it), <c>"scale"</c> (world units per
/// atlas pixel, 0.01 by default), <c>"defaultMix"</c> and <c>"mixes"</c> (from, to, duration). A file that is
/// itself a skeleton export uses the atlas of the same name beside it. The skeleton is read on first use and kept.
/// </summary>
public sealed class SkeletonDataAsset : Asset
{
    private SkeletonData? _data;
    private AnimationStateData? _stateData;
    private bool _failed;

    public SkeletonDataAsset(byte[] bytes) => Bytes = bytes;

    /// <summary>A skeleton made in code from its parts (tests, generated content).</summary>
    public SkeletonDataAsset(SkeletonData data, AtlasAsset[] atlases, float defaultMix = 0f)
    {
        Bytes = [];
        _data = data;
        atlasAssets = atlases;
        this.defaultMix = defaultMix;
        Name = data.Name;
    }

    public byte[] Bytes { get; }

    public AtlasAsset[] atlasAssets { get; private set; } = [];

    public float scale { get; private set; } = 0.01f;

    public float defaultMix { get; set; }

    /// <summary>What the skeleton's file holds that this runtime leaves out (logged once when read).</summary>
    public IReadOnlyList<string> Skipped { get; private set; } = [];

    /// <summary>Reads a skeleton export and atlas text directly (the atlas pages' pictures by name).</summary>
    public static SkeletonDataAsset FromText(string name, string skeletonJson, string atlasText, Func<string, Texture?> loadPage, float scale = 0.01f)
    {
        var atlas = AtlasAsset.Create(atlasText, loadPage);
        var reader = new SkeletonJson(atlas.Atlas, scale);
        var data = reader.Read(skeletonJson, name);
        return new SkeletonDataAsset(data, [atlas]) { scale = scale, Skipped = reader.Skipped.ToArray() };
    }

    /// <summary>The skeleton, read on first use; null (logged once, unless <paramref name="quiet"/>) when it cannot be read.</summary>
    public SkeletonData? GetSkeletonData(bool quiet = false)
    {
        if (_data is not null || _failed)
        {
            return _data;
        }
        try
        {
            Load(EngineRuntime.Current.Resources);
        }
        catch (Exception ex) when (ex is SkeletonDataException or JsonException or InvalidOperationException or FormatException)
        {
            _failed = true;
            if (!quiet)
            {
                EngineLog.Error($"skeleton '{Path}' cannot be loaded: {ex.Message}");
            }
        }
        return _data;
    }

    public AnimationStateData? GetAnimationStateData()
    {
        if (_stateData is not null)
        {
            return _stateData;
        }
        var data = GetSkeletonData();
        if (data is null)
        {
            return null;
        }
        _stateData = new AnimationStateData(data) { DefaultMix = defaultMix };
        foreach (var (from, to, duration) in _mixes)
        {
            if (data.FindAnimation(from) is not null && data.FindAnimation(to) is not null)
            {
                _stateData.SetMix(from, to, duration);
            }
        }
        return _stateData;
    }

    /// <summary>Forgets what was read, so the next use reads the files again.</summary>
    public void Clear()
    {
        if (Bytes.Length == 0)
        {
            return;
        }
        _data = null;
        _stateData = null;
        _failed = false;
        atlasAssets = [];
    }

    private readonly List<(string, string, float)> _mixes = new();

    private void Load(ResourceSystem resources)
    {
        string folder = Path.Contains('/') ? Path[..(Path.LastIndexOf('/') + 1)] : "";
        using var doc = JsonDocument.Parse(Bytes);
        var root = doc.RootElement;
        string json;
        var atlasPaths = new List<string>();
        if (root.TryGetProperty("bones", out _))
        {
            json = Encoding.UTF8.GetString(Bytes);
            string stem = Path.Contains('.') ? Path[..Path.LastIndexOf('.')] : Path;
            atlasPaths.Add(resources.Exists(stem + ".atlas", typeof(TextAsset)) ? stem + ".atlas" : stem + ".atlas.txt");
        }
        else
        {
            string jsonName = root.TryGetProperty("json", out var j) && j.ValueKind == JsonValueKind.String ? j.GetString()! : throw new SkeletonDataException("no \"json\" entry");
            string jsonPath = folder + jsonName;
            json = LoadBeside<TextAsset>(resources, jsonPath)?.Text ?? throw new SkeletonDataException($"'{jsonPath}' is missing");
            if (root.TryGetProperty("atlas", out var a))
            {
                if (a.ValueKind == JsonValueKind.String)
                {
                    atlasPaths.Add(folder + a.GetString());
                }
                else
                {
                    foreach (var p in a.EnumerateArray())
                    {
                        atlasPaths.Add(folder + p.GetString());
                    }
                }
            }
            if (root.TryGetProperty("scale", out var s))
            {
                scale = s.GetSingle();
            }
            if (root.TryGetProperty("defaultMix", out var m))
            {
                defaultMix = m.GetSingle();
            }
            _mixes.Clear();
            if (root.TryGetProperty("mixes", out var mixes))
            {
                foreach (var mix in mixes.EnumerateArray())
                {
                    _mixes.Add((mix.GetProperty("from").GetString() ?? "", mix.GetProperty("to").GetString() ?? "", mix.GetProperty("duration").GetSingle()));
                }
            }
        }
        var atlases = new AtlasAsset[atlasPaths.Count];
        SkeletonAtlas? combined = null;
        for (int i = 0; i < atlases.Length; i++)
        {
            string atlasPath = atlasPaths[i];
            string atlasFolder = atlasPath.Contains('/') ? atlasPath[..(atlasPath.LastIndexOf('/') + 1)] : "";
            string text = LoadBeside<TextAsset>(resources, atlasPath)?.Text ?? throw new SkeletonDataException($"'{atlasPath}' is missing");
            atlases[i] = AtlasAsset.Create(text, page => LoadBeside<Texture>(resources, atlasFolder + page));
            combined = combined is null ? atlases[i].Atlas : Merge(combined, atlases[i].Atlas);
        }
        var reader = new SkeletonJson(combined, scale);
        string name = Name.Contains('.') ? Name[..Name.LastIndexOf('.')] : Name;
        var data = reader.Read(json, name);
        Skipped = reader.Skipped.ToArray();
        if (Skipped.Count > 0)
        {
            EngineLog.Warning($"skeleton '{Path}': left out {string.Join(", ", Skipped)}");
        }
        atlasAssets = atlases;
        _data = data;
    }

    // bundles name assets with their extension, the built-in folder without it
    private static T? LoadBeside<T>(ResourceSystem resources, string path) where T : Asset
    {
        var found = resources.Load<T>(path);
        if (found is null && path.LastIndexOf('.') > path.LastIndexOf('/'))
        {
            found = resources.Load<T>(path[..path.LastIndexOf('.')]);
        }
        return found;
    }

    private static SkeletonAtlas Merge(SkeletonAtlas first, SkeletonAtlas second)
    {
        var text = new SkeletonAtlas();
        text.Pages.AddRange(first.Pages);
        text.Pages.AddRange(second.Pages);
        foreach (var r in first.Regions)
        {
            text.Add(r);
        }
        foreach (var r in second.Regions)
        {
            text.Add(r);
        }
        return text;
    }
}
