using Engine.Scene;

namespace Engine.UI;

/// <summary>Base of mesh effects: it finds the graphic on its object and makes it rebuild when the effect comes or goes.</summary>
public abstract class BaseMeshEffect : Component, IMeshModifier
{
    public Graphic? graphic => SceneObject.GetComponent<Graphic>();

    public bool IsActive() => IsActiveAndEnabled;

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => graphic?.SetVerticesDirty();

    protected override void OnDisable() => graphic?.SetVerticesDirty();
}
