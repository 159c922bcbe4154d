using Engine.Assets;

namespace World.Scripts.Edit;

/// <summary>The root of a world-editing scene: its material set, normal at index 0 and grey at index 1.</summary>
public class WorldEdit : ResMapping
{
    public Material[] spriteMaterials = [];
}
