using Engine.UI;

namespace Framework.UI;

/// <summary>An invisible graphic: it draws nothing and exists only so an area catches pointer input.</summary>
public class UIEmpty4Raycast : Graphic
{
    protected override void OnPopulateMesh(MeshBuilder builder) => builder.Helper.Clear();
}
