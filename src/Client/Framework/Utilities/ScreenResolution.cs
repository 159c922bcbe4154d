using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Assets;

namespace Framework.Utilities;

/// <summary>Selects the canvas-size profile of a screen orientation from the built-in profile asset.</summary>
public static class ScreenResolution
{
    public const string SCREEN_RESOLUTION_ASSET_PATH = "Common/ScreenResolutionAsset";

    /// <summary>The selected profile; null until a selection succeeded.</summary>
    public static ScreenResolutionInfo? ActiveScreenResolutionInfo { get; private set; }

    /// <summary>The orientation of the selected profile; LandscapeLeft until a selection succeeded.</summary>
    public static ScreenOrientation Orientation { get; private set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>Selects the first profile of exactly this orientation; on failure logs why and keeps the previous one.</summary>
    public static bool Init(int orientation)
    {
        var wanted = (ScreenOrientation)orientation;
        var asset = LoadAsset();
        if (asset is null)
        {
            return false;
        }
        for (int i = 0; i < asset.resolutionInfos.Count; i++)
        {
            var info = asset.resolutionInfos[i];
            if (info.Orientation != wanted)
            {
                continue;
            }
            ActiveScreenResolutionInfo = info;
            Orientation = wanted;
            LogHelper.L("Active Screen Resolution: " + wanted + " - " + string.Format(CultureInfo.InvariantCulture, "({0}x{1})", info.canvasSize.X, info.canvasSize.Y));
            return true;
        }
        LogHelper.E("the orientation \"" + wanted + "\" cannot be found in resolutionInfos!");
        return false;
    }

    /// <summary>
    /// The profile a canvas uses when none was ever selected (the asset missing or lacking the orientation):
    /// 1920×1080 for landscape, 1080×1920 for portrait.
    /// </summary>
    public static ScreenResolutionInfo Fallback(int orientation)
    {
        bool portrait = orientation is (int)ScreenOrientation.Portrait or (int)ScreenOrientation.PortraitUpsideDown;
        return new ScreenResolutionInfo
        {
            Orientation = portrait ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft,
            canvasSize = portrait ? new System.Numerics.Vector2(1080f, 1920f) : new System.Numerics.Vector2(1920f, 1080f),
        };
    }

    /// <summary>Forgets the selection (for tests and restarts of the UI layer).</summary>
    internal static void Reset()
    {
        ActiveScreenResolutionInfo = null;
        Orientation = ScreenOrientation.LandscapeLeft;
    }

    private static ScreenResolutionAsset? LoadAsset()
    {
        var text = EngineRuntime.Current.Resources.Load<TextAsset>(SCREEN_RESOLUTION_ASSET_PATH);
        if (text is null)
        {
            LogHelper.E("asset not exist: " + SCREEN_RESOLUTION_ASSET_PATH);
            return null;
        }
        try
        {
            return ScreenResolutionAsset.Parse(text.Text);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            LogHelper.E("asset cannot be read: " + SCREEN_RESOLUTION_ASSET_PATH + ": " + ex.Message);
            return null;
        }
    }
}
