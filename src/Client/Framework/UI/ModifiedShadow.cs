using Engine.UI;
using World.Scripts.Data;

namespace Framework.UI;

/// <summary>A shadow effect that hands its subclasses the graphic's triangles as a plain vertex list to change.</summary>
public class ModifiedShadow : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive())
        {
            return;
        }
        var list = ListPool<UIVertex>.Get();
        try
        {
            vh.GetUIVertexStream(list);
            ModifyVertices(list);
            vh.Clear();
            vh.AddUIVertexTriangleStream(list);
        }
        finally
        {
            ListPool<UIVertex>.Release(list);
        }
    }

    public virtual void ModifyVertices(List<UIVertex> verts)
    {
    }
}
