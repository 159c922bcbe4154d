using Engine.Assets;

namespace Engine.Skeletons;

/// <summary>A loaded skeleton atlas with one material per page (the page's picture as main texture).</summary>
public sealed class AtlasAsset
{
    public AtlasAsset(SkeletonAtlas atlas, Material[] materials)
    {
        Atlas = atlas;
        materials_ = materials;
    }

    private readonly Material[] materials_;

    public SkeletonAtlas Atlas { get; }

    /// <summary>The pages' materials, in page order.</summary>
    public Material[] materials => materials_;

    public int MaterialCount => materials_.Length;

    /// <summary>
    /// Reads an atlas text and gives each page a material whose texture <paramref name="loadPage"/> finds by the
    /// page's file name; a page whose picture is missing draws untextured.
    /// </summary>
    public static AtlasAsset Create(string atlasText, Func<string, Texture?> loadPage)
    {
        var atlas = SkeletonAtlas.Parse(atlasText);
        var materials = new Material[atlas.Pages.Count];
        for (int i = 0; i < materials.Length; i++)
        {
            var page = atlas.Pages[i];
            var m = new Material(SkeletonMaterials.Shader) { Name = page.name };
            m.mainTexture = loadPage(page.name);
            page.material = m;
            materials[i] = m;
        }
        return new AtlasAsset(atlas, materials);
    }
}
