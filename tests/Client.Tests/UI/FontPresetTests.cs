/*
 * Checks font presets: loading the preset asset, applying a preset to a UIText by its id,
 * numbering new presets, and saving a text's style into a config. FontPresetManager keeps the
 * asset in a singleton, so it is set to null before and after each test, which makes the next use
 * load it again. Tests that need no shared asset build their own FontPresetAsset or
 * FontPresetConfig.
 */
using Engine;
using Engine.Mathematics;
using Engine.Text;
using Framework.UI;

namespace Client.Tests.UI;

public sealed class FontPresetTests : IDisposable
{
    private readonly LocaleRuntime _rt = new();
    private readonly UiScene _ui;

    public FontPresetTests()
    {
        _ui = new UiScene(_rt);
        LocaleManager.Init(new List<SystemLanguage> { SystemLanguage.English }, SystemLanguage.English);
        FontPresetManager.Instance.asset = null;
    }

    public void Dispose()
    {
        FontPresetManager.Instance.asset = null;
        _rt.Dispose();
    }

    [Fact]
    public void Presets_load_from_the_built_in_resources_and_apply_by_number()
    {
        Assert.Equal("Fonts/FontPresetAsset", FontPresetManager.ResourceName);
        var text = _ui.Add<UIText>(t => t.text = "Title");
        Assert.True(FontPresetManager.ApplyFontPreset(1, text));
        Assert.Equal(56f, text.fontSize);
        Assert.True(text.enableAutoSizing);
        Assert.Equal("en-outline", text.fontMaterial!.Name);
        Assert.Equal(1, FontPresetManager.GetPresetAsset()!.GetIdFromDesc("Title"));
        // The description match is case-sensitive, and 0 stands for "not found".
        Assert.Equal(0, FontPresetManager.GetPresetAsset()!.GetIdFromDesc("title"));

        float size = text.fontSize;
        // Id 0 counts as success but changes nothing, so the size of 56 stays; an unknown id or a
        // null text returns false instead.
        Assert.True(FontPresetManager.ApplyFontPreset(0, text));
        Assert.Equal(size, text.fontSize);
        Assert.False(FontPresetManager.ApplyFontPreset(99, text));
        Assert.False(FontPresetManager.ApplyFontPreset(1, null));
        Assert.Contains("FontPreset can't apply to null", _rt.Errors);
    }

    [Fact]
    public void Ids_are_found_first_first_and_new_presets_number_above_the_largest()
    {
        var asset = new FontPresetAsset();
        asset.presetList.Add(new FontPresetConfig { id = 1, fontSize = 10 });
        asset.presetList.Add(new FontPresetConfig { id = 2 });
        asset.presetList.Add(new FontPresetConfig { id = 7 });
        asset.presetList.Add(new FontPresetConfig { id = 1, fontSize = 20 });
        // Id 1 appears twice; the earlier entry with size 10 wins over the later one with 20.
        Assert.Equal(10f, asset.GetConfig(1)!.fontSize);
        // The new id is the largest plus one (7 + 1 = 8), not the number of entries plus one,
        // which would give 5. An empty list starts at 1.
        Assert.Equal(8, asset.CreateNewPreset().id);
        Assert.Equal(1, new FontPresetAsset().CreateNewPreset().id);
    }

    [Theory]
    [InlineData("en-outline", "outline")]
    [InlineData("en-outline-rtl", "")]
    [InlineData("en", "")]
    public void Saving_a_style_keeps_the_material_variant_of_a_two_part_name(string material, string preset)
    {
        var text = _ui.Add<UIText>(t => t.localeFont = false);
        text.fontMaterial = new FontMaterial { Name = material };
        text.color = Color.red;
        text.fontStyle = FontStyles.Bold;
        var config = new FontPresetConfig();
        config.SaveConfig(text);
        // The name is split at the hyphen: "en-outline" has two parts and keeps "outline", while
        // one part ("en") or three ("en-outline-rtl") store an empty preset.
        Assert.Equal(preset, config.materialPreset);
        Assert.Equal(Color.red, config.color);
        Assert.Equal(1, config.fontStyle);

        var other = _ui.Add<UIText>(t => t.localeFont = false);
        var before = other.fontMaterial;
        config.ApplyConfig(other, false);
        Assert.Equal(Color.red, other.color);
        if (preset.Length == 0)
        {
            // With no variant stored, applying the config still sets the colour but must leave the
            // target's material alone.
            Assert.Same(before, other.fontMaterial);
        }
    }
}
