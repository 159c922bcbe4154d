namespace Engine.Text;

/// <summary>
/// A component that moves a text's character quads after every layout (curved text, for example). It edits
/// <see cref="UI.Text.textInfo"/>'s vertices in place; the text draws them without laying out again.
/// </summary>
public interface ITextMeshModifier
{
    void ModifyMesh(UI.Text text);
}
