using Engine.Templates;

namespace Engine.Assets;

/// <summary>Maps file extensions to asset kinds and builds assets from bytes.</summary>
public static class AssetKinds
{
    /// <summary>The asset type a file of this extension loads as (the extension includes its dot).</summary>
    public static Type KindOfExtension(string extension) => extension.ToLowerInvariant() switch
    {
        ".template" or ".prefab" => typeof(SceneTemplate),
        ".png" or ".jpg" or ".jpeg" => typeof(Texture),
        ".ttf" or ".otf" => typeof(FontAsset),
        ".wav" or ".ogg" or ".mp3" => typeof(AudioClip),
        ".mat" => typeof(Material),
        ".controller" => typeof(AnimatorController),
        ".skeleton" => typeof(SkeletonDataAsset),
        ".anim" => typeof(Animation.AnimationClip),
        _ => typeof(TextAsset),
    };

    private static readonly Type[] Stored =
    [
        typeof(TextAsset), typeof(Texture), typeof(SceneTemplate), typeof(FontAsset), typeof(AudioClip),
        typeof(Material), typeof(AnimatorController), typeof(SkeletonDataAsset),
        typeof(Animation.AnimationClip), typeof(SpriteRegion),
    ];

    /// <summary>The name a manifest gives a stored kind.</summary>
    public static string NameOf(Type kind) => kind.Name;

    /// <summary>The stored kind a manifest names, or null for a name this engine does not know.</summary>
    public static Type? KindOfName(string name)
    {
        foreach (var kind in Stored)
        {
            if (string.Equals(kind.Name, name, StringComparison.Ordinal))
            {
                return kind;
            }
        }
        return null;
    }

    /// <summary>True when an asset stored as <paramref name="stored"/> can be handed out as <paramref name="requested"/>.</summary>
    public static bool Serves(Type stored, Type requested)
    {
        if (requested.IsAssignableFrom(stored))
        {
            return true;
        }
        // a picture is also a sprite covering the whole picture; a region of an atlas page is a sprite of the page
        return (stored == typeof(Texture) || stored == typeof(SpriteRegion)) && requested == typeof(Sprite);
    }

    public static Asset Create(Type stored, Type requested, string path, byte[] bytes)
    {
        Asset asset;
        if (stored == typeof(SceneTemplate))
        {
            asset = SceneTemplate.Parse(path, bytes);
        }
        else if (stored == typeof(Texture))
        {
            var texture = new Texture(bytes);
            asset = requested == typeof(Sprite) ? new Sprite(texture) : texture;
            texture.Path = path;
        }
        else if (stored == typeof(FontAsset))
        {
            asset = new FontAsset(bytes);
        }
        else if (stored == typeof(AudioClip))
        {
            asset = new AudioClip(bytes);
        }
        else if (stored == typeof(Material))
        {
            asset = new Material(bytes);
        }
        else if (stored == typeof(AnimatorController))
        {
            asset = new AnimatorController(bytes);
        }
        else if (stored == typeof(SkeletonDataAsset))
        {
            asset = new SkeletonDataAsset(bytes);
        }
        else if (stored == typeof(SpriteRegion))
        {
            asset = SpriteRegion.Parse(bytes);
        }
        else if (stored == typeof(Animation.AnimationClip))
        {
            string file = path[(path.LastIndexOf('/') + 1)..];
            asset = Animation.AnimationClip.Parse(file.EndsWith(".anim", StringComparison.OrdinalIgnoreCase) ? file[..^5] : file, bytes);
        }
        else
        {
            asset = new TextAsset(bytes);
        }
        asset.Path = path;
        if (asset is not Animation.AnimationClip)
        {
            // a clip keeps its own name (the file's name without extension, or the one it gives)
            asset.Name = path[(path.LastIndexOf('/') + 1)..];
        }
        return asset;
    }
}
