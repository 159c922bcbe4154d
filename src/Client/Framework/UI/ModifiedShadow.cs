using Engine.UI;

namespace Framework.UI;

/// <summary>A shadow effect that hands its subclasses the graphic's triangles as a plain vertex list to change.</summary>
public class ModifiedShadow : Shadow
{
    private static readonly Stack<List<UIVertex>> Lists = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive())
        {
            return;
        }
        var list = Lists.Count > 0 ? Lists.Pop() : new List<UIVertex>(64);
        try
        {
            vh.GetUIVertexStream(list);
            ModifyVertices(list);
            vh.Clear();
            vh.AddUIVertexTriangleStream(list);
        }
        finally
        {
            list.Clear();
            Lists.Push(list);
        }
    }

    public virtual void ModifyVertices(List<UIVertex> verts)
    {
    }
}
