using System.Globalization;
using Engine.Assets;
using Engine.Rendering;
using Engine.Skeletons;
using Framework.Utilities;

namespace Q4.Scripts.Common;

/// <summary>One look of a device per department: a sprite per department on its renderers, and a skin named by the department's number.</summary>
[Serializable]
public class ExtraSkin
{
    public SpriteRenderer?[] Renderers = [];

    /// <summary>One sprite per department, department 1 first.</summary>
    public Sprite?[] Sprites = [];

    public SkeletonAnimation?[] Skeletons = [];

    public void SetSkin(int department)
    {
        // departments come from downloaded data: one beyond the sprite list changes no renderer
        if (department < 1 || department > Sprites.Length)
        {
            if (Renderers.Length > 0)
            {
                LogHelper.E("ExtraSkin: department " + department + " is outside the " + Sprites.Length + " sprites");
            }
        }
        else
        {
            var sprite = Sprites[department - 1];
            foreach (var renderer in Renderers)
            {
                if (renderer is not null && renderer.IsAlive)
                {
                    renderer.sprite = sprite;
                }
            }
        }
        string skin = department.ToString(CultureInfo.InvariantCulture);
        foreach (var skeleton in Skeletons)
        {
            if (skeleton?.Skeleton is { } s && s.SetSkin(skin))
            {
                s.SetSlotsToSetupPose();
            }
        }
    }
}
