using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Skeletons;

/// <summary>
/// A textured rectangle placed in its bone's space (position, rotation, scale, size), showing an atlas region.
/// <see cref="Offset"/> holds the four corners in bone space (bottom left, top left, top right, bottom right) and
/// <see cref="UVs"/> their texture coordinates; <see cref="UpdateOffset"/> and <see cref="SetUVs"/> recompute them
/// after the placement or the region changed.
/// </summary>
public sealed class RegionAttachment : Attachment
{
    public RegionAttachment(string name)
        : base(name)
    {
        Path = name;
    }

    public string Path;
    public float X;
    public float Y;
    public float Rotation;
    public float ScaleX = 1f;
    public float ScaleY = 1f;
    public float Width;
    public float Height;
    public Color Color = Color.white;

    /// <summary>The material the attachment draws with (its atlas page's); null draws untextured.</summary>
    public Material? Material;

    // the region's geometry, in the same units as Width and Height (atlas pixels times the skeleton's scale)
    public float RegionWidth;
    public float RegionHeight;
    public float RegionOriginalWidth;
    public float RegionOriginalHeight;
    public float RegionOffsetX;
    public float RegionOffsetY;

    /// <summary>Corners in bone space: x, y of bottom left, top left, top right, bottom right.</summary>
    public float[] Offset { get; } = new float[8];

    /// <summary>Texture coordinates of the same corners (y up).</summary>
    public float[] UVs { get; } = new float[8];

    /// <summary>Takes an atlas region's picture and geometry (sizes scaled by <paramref name="scale"/>).</summary>
    public void SetRegion(SkeletonAtlasRegion region, float scale)
    {
        Material = region.page.material;
        RegionWidth = region.width * scale;
        RegionHeight = region.height * scale;
        RegionOriginalWidth = region.originalWidth * scale;
        RegionOriginalHeight = region.originalHeight * scale;
        RegionOffsetX = region.offsetX * scale;
        RegionOffsetY = region.offsetY * scale;
        SetUVs(region.u, region.v, region.u2, region.v2, region.rotate);
        UpdateOffset();
    }

    /// <summary>
    /// Sets the corners' texture coordinates from a rectangle (u, v bottom left; u2, v2 top right). A region packed
    /// turned by 90 degrees clockwise maps the picture's left edge to the packed rectangle's top edge.
    /// </summary>
    public void SetUVs(float u, float v, float u2, float v2, bool rotate)
    {
        var uv = UVs;
        if (rotate)
        {
            uv[0] = u; uv[1] = v2;
            uv[2] = u2; uv[3] = v2;
            uv[4] = u2; uv[5] = v;
            uv[6] = u; uv[7] = v;
        }
        else
        {
            uv[0] = u; uv[1] = v;
            uv[2] = u; uv[3] = v2;
            uv[4] = u2; uv[5] = v2;
            uv[6] = u2; uv[7] = v;
        }
    }

    /// <summary>Recomputes the corners from the placement and the region's stripped border.</summary>
    public void UpdateOffset()
    {
        float origW = RegionOriginalWidth > 0 ? RegionOriginalWidth : Width;
        float origH = RegionOriginalHeight > 0 ? RegionOriginalHeight : Height;
        float regionW = RegionWidth > 0 ? RegionWidth : origW;
        float regionH = RegionHeight > 0 ? RegionHeight : origH;
        // the drawn rectangle covers the region's visible part inside the attachment's full size
        float sx = origW != 0 ? Width / origW * ScaleX : ScaleX;
        float sy = origH != 0 ? Height / origH * ScaleY : ScaleY;
        float localX = -Width / 2f * ScaleX + RegionOffsetX * sx;
        float localY = -Height / 2f * ScaleY + RegionOffsetY * sy;
        float localX2 = localX + regionW * sx;
        float localY2 = localY + regionH * sy;
        float radians = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        var o = Offset;
        Corner(o, 0, localX, localY, cos, sin);
        Corner(o, 2, localX, localY2, cos, sin);
        Corner(o, 4, localX2, localY2, cos, sin);
        Corner(o, 6, localX2, localY, cos, sin);
    }

    private void Corner(float[] o, int i, float lx, float ly, float cos, float sin)
    {
        o[i] = lx * cos - ly * sin + X;
        o[i + 1] = lx * sin + ly * cos + Y;
    }

    /// <summary>The corners in world space (8 floats) for a bone's world transform.</summary>
    public void ComputeWorldVertices(Bone bone, Span<float> world)
    {
        var o = Offset;
        for (int i = 0; i < 8; i += 2)
        {
            float x = o[i];
            float y = o[i + 1];
            world[i] = bone.A * x + bone.B * y + bone.WorldX;
            world[i + 1] = bone.C * x + bone.D * y + bone.WorldY;
        }
    }

    public override Attachment Copy()
    {
        var copy = new RegionAttachment(Name)
        {
            Path = Path,
            X = X,
            Y = Y,
            Rotation = Rotation,
            ScaleX = ScaleX,
            ScaleY = ScaleY,
            Width = Width,
            Height = Height,
            Color = Color,
            Material = Material,
            RegionWidth = RegionWidth,
            RegionHeight = RegionHeight,
            RegionOriginalWidth = RegionOriginalWidth,
            RegionOriginalHeight = RegionOriginalHeight,
            RegionOffsetX = RegionOffsetX,
            RegionOffsetY = RegionOffsetY,
        };
        Offset.CopyTo(copy.Offset, 0);
        UVs.CopyTo(copy.UVs, 0);
        return copy;
    }
}
