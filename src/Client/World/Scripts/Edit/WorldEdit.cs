using Engine.Assets;

namespace World.Scripts.Edit;

/// <summary>The root of a world-editing scene: the two sprite materials its grey groups switch between.</summary>
public class WorldEdit : ResMapping
{
    public Material[] spriteMaterials = [];
}
