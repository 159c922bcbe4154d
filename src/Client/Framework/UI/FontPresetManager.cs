using Engine;
using Engine.Assets;
using Engine.Diagnostics;
using Plinthar.Core;

namespace Framework.UI;

/// <summary>Process-wide access to the font presets: loads the preset file on first need and applies a preset by number.</summary>
public class FontPresetManager : Singleton<FontPresetManager>
{
    /// <summary>Where the presets were kept in the authoring project; the run-time resource name is derived from it.</summary>
    public const string ASSET_PATH = "Assets/Resources/Fonts/FontPresetAsset.asset";

    public FontPresetAsset? asset;

    /// <summary>The built-in resource name of <see cref="ASSET_PATH"/>: without the resources folder and the extension.</summary>
    public static string ResourceName
    {
        get
        {
            const string folder = "Assets/Resources/";
            string name = ASSET_PATH.StartsWith(folder, StringComparison.Ordinal) ? ASSET_PATH[folder.Length..] : ASSET_PATH;
            int dot = name.LastIndexOf('.');
            return dot > name.LastIndexOf('/') ? name[..dot] : name;
        }
    }

    /// <summary>The presets, loaded on first need; a failed load is tried again on the next call.</summary>
    public static FontPresetAsset? GetPresetAsset()
    {
        var self = Instance;
        if (self.asset is null)
        {
            var file = EngineRuntime.Current.Resources.Load<TextAsset>(ResourceName);
            if (file is not null)
            {
                try
                {
                    self.asset = FontPresetAsset.Parse(file.Text);
                }
                catch (Exception ex) when (ex is System.Text.Json.JsonException or FormatException or InvalidOperationException)
                {
                    EngineLog.Error($"Font presets \"{ResourceName}\" cannot be read: {ex.Message}");
                }
            }
        }
        return self.asset;
    }

    public static FontPresetConfig? GetPresetConfig(int id) => GetPresetAsset()?.GetConfig(id);

    /// <summary>Applies preset <paramref name="presetId"/> to a text; 0 leaves it unchanged; false when there is no such preset.</summary>
    public static bool ApplyFontPreset(int presetId, Engine.UI.Text? text)
    {
        if (text is null)
        {
            EngineLog.Error("FontPreset can't apply to null");
            return false;
        }
        if (presetId == 0)
        {
            return true;
        }
        var config = GetPresetConfig(presetId);
        if (config is null)
        {
            return false;
        }
        config.ApplyConfig(text, false);
        return true;
    }
}
