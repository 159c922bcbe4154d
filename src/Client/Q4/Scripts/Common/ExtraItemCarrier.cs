using System.Globalization;
using Engine.Assets;
using Engine.Scene;
using Engine.Skeletons;
using Framework.Utilities;

namespace Q4.Scripts.Common;

/// <summary>
/// Shows item pictures inside a skeleton: each atlas page but the first draws through a copy of its material whose
/// texture can be swapped, and the region attachments "item_{level}_{index}" take a sprite's texture coordinates.
/// </summary>
public class ExtraItemCarrier : Component
{
    public SkeletonAnimation? _spine;

    public Material?[] _materials = [];

    public Texture?[] _defaultTextures = [];

    public void Init(SkeletonAnimation? spine)
    {
        _spine = spine;
        var atlases = spine?.skeletonDataAsset?.atlasAssets;
        var materials = atlases is { Length: > 0 } ? atlases[0].materials : [];
        _materials = new Material?[materials.Length];
        _defaultTextures = new Texture?[materials.Length];
        for (int i = 1; i < materials.Length; i++)
        {
            var copy = new Material(materials[i]);
            _materials[i] = copy;
            spine!.CustomMaterialOverride[materials[i]] = copy;
            _defaultTextures[i] = materials[i].mainTexture;
        }
    }

    public void SetTexture(int index, Texture? texture)
    {
        if (index < 1 || index >= _materials.Length || _materials[index] is not { } copy)
        {
            return;
        }
        copy.mainTexture = texture ?? _defaultTextures[index];
    }

    public void SetSprite(int level, int index, Sprite? sprite)
    {
        if (index < 1 || index >= _materials.Length || sprite is null || _materials[index] is not { } copy)
        {
            return;
        }
        copy.mainTexture = sprite.Texture ?? _defaultTextures[index];
        string name = string.Format(CultureInfo.InvariantCulture, "item_{0}_{1}", level, index);
        var skeleton = _spine?.Skeleton;
        if (skeleton?.GetAttachment(name, name) is RegionAttachment region)
        {
            if (sprite.packingRotation != SpritePackingRotation.None)
            {
                LogHelper.E("[spine] the sprite " + sprite.Name + " packingRotation is not None which is not support");
            }
            var uv = sprite.uv;
            if (uv.Length >= 4)
            {
                // the first corner is the top left and the fourth the bottom right; regions take bottom left and top right
                region.SetUVs(uv[0].X, uv[3].Y, uv[3].X, uv[0].Y, false);
                region.UpdateOffset();
            }
            else
            {
                LogHelper.E("[spine] the sprite {0} uv length is {1}, which is not support", sprite.Name, uv.Length);
            }
            return;
        }
        LogHelper.E("[spine] the slot " + name + " cannot be found on " + (skeleton?.Data.Name ?? "") + " when change attachment");
    }
}
