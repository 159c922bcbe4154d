using Engine.Assets;
using Engine.Templates;

namespace Engine.Tests.Assets;

public class BuiltinResourcesTests
{
    private static readonly BuiltinResources Resources = new(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Resources"));

    public static TheoryData<string, Type, bool> Paths => new()
    {
        { "Config/settings", typeof(TextAsset), true },       // listed, by path without extension
        { "Config/icon", typeof(Texture), true },             // a picture
        { "Config/icon", typeof(Sprite), true },              // a picture also serves as a sprite
        { "Config/icon", typeof(TextAsset), false },          // but not as another kind
        { "Windows/Panel", typeof(SceneTemplate), true },
        { "Config/settings.json", typeof(TextAsset), false }, // paths carry no extension
        { "Config/../Config/settings", typeof(TextAsset), false }, // climbs, not in the index
        { "/etc/passwd", typeof(TextAsset), false },          // rooted
        { "config/settings", typeof(TextAsset), false },      // exact, not case-folded
    };

    [Theory, MemberData(nameof(Paths))]
    public void Resolves_only_indexed_paths(string path, Type kind, bool found)
    {
        Assert.Equal(found, Resources.TryLoad(path, kind, out var asset));
        Assert.Equal(found, asset is not null);
    }

    [Fact]
    public void A_required_resource_that_is_missing_names_its_path()
    {
        using var rt = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Resources.Folder });
        var ex = Assert.Throws<ResourceNotFoundException>(() => rt.Resources.LoadRequired<TextAsset>("Config/absent"));
        Assert.Contains("Config/absent", ex.Message);
    }
}
