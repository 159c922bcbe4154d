using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace World.Scripts;

public partial class TileWorld
{
    /// <summary>Scratch list of the renderer lookup below a tile; emptied after each use.</summary>
    public static readonly List<SpriteRenderer> TempSpriteRendererList = new(200);

    /// <summary>
    /// Colours what a tile shows: a sprite renderer itself, or every sprite renderer below a transform (inactive ones
    /// too). Anything else, or nothing, is left alone.
    /// </summary>
    public static void SetColor(Component? component, Color color)
    {
        if (component is null || !component.IsAlive)
        {
            return;
        }
        if (component is SpriteRenderer renderer)
        {
            renderer.color = color;
            return;
        }
        if (component is Transform transform)
        {
            transform.SceneObject.GetComponentsInChildren(TempSpriteRendererList, includeInactive: true);
            for (int i = 0; i < TempSpriteRendererList.Count; i++)
            {
                TempSpriteRendererList[i].color = color;
            }
            TempSpriteRendererList.Clear();
        }
    }
}
