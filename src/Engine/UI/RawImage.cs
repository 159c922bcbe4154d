using Engine.Assets;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>Draws a texture (any part of it, by <see cref="uvRect"/>) over its rect, without a sprite.</summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? texture
    {
        get => _texture;
        set
        {
            if (!ReferenceEquals(_texture, value))
            {
                _texture = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (0..1, y up).</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect != value)
            {
                _uvRect = value;
                SetVerticesDirty();
            }
        }
    }

    public override Texture? mainTexture => _texture;

    protected override void OnPopulateMesh(MeshBuilder builder) => builder.AddQuad(rectTransform.rect, _uvRect, color);
}
