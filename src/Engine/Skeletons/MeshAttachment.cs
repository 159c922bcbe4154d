using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Skeletons;

/// <summary>
/// A textured polygon mesh: vertices in its bone's space, or weighted over several bones (each vertex a sum of
/// bone-space positions times weights), triangles, and texture coordinates given within the picture's full
/// (unstripped) size. <see cref="SetRegion"/> maps those onto the atlas page; <see cref="UVs"/> are y up.
/// </summary>
public sealed class MeshAttachment : Attachment
{
    public MeshAttachment(string name)
        : base(name)
    {
        Path = name;
        TimelineAttachment = this;
    }

    public string Path;
    public Color Color = Color.white;
    public float Width;
    public float Height;
    public int HullLength;

    public Material? Material;

    /// <summary>Texture coordinates within the picture, 0 to 1, from its top left (as the export gives them).</summary>
    public float[] RegionUVs = [];

    /// <summary>Texture coordinates on the atlas page, y up, two per vertex.</summary>
    public float[] UVs = [];

    public int[] Triangles = [];

    /// <summary>
    /// Unweighted: x, y per vertex in the slot's bone space. Weighted: per vertex, the bone count and then for each
    /// bone its x, y and weight (the bone indices are in <see cref="Bones"/>).
    /// </summary>
    public float[] Vertices = [];

    /// <summary>Per vertex the bone count, then the bones' indices; null for an unweighted mesh.</summary>
    public int[]? Bones;

    public int VertexCount => RegionUVs.Length / 2;

    /// <summary>The mesh whose deform keys also move this one: itself, or a linked mesh's parent when it shares them.</summary>
    public MeshAttachment TimelineAttachment { get; internal set; }

    /// <summary>For a linked mesh: the mesh whose geometry it shares, by skin and name, resolved after reading.</summary>
    internal (string? Skin, string Slot, string Parent, bool SharesKeys)? Link;

    /// <summary>Maps the picture's texture coordinates onto a region of an atlas page (stripped border and 90 degree turn included).</summary>
    public void SetRegion(SkeletonAtlasRegion region)
    {
        Material = region.page.material;
        float pw = Math.Max(1, region.page.width);
        float ph = Math.Max(1, region.page.height);
        int n = RegionUVs.Length;
        if (UVs.Length != n)
        {
            UVs = new float[n];
        }
        float origW = region.originalWidth;
        float origH = region.originalHeight;
        // the packed picture starts offsetX from the left of the full one and (origH - offsetY - height) from its top
        float top = origH - region.offsetY - region.height;
        for (int i = 0; i < n; i += 2)
        {
            float a = RegionUVs[i] * origW - region.offsetX;
            float b = RegionUVs[i + 1] * origH - top;
            float px, py;
            if (region.rotate)
            {
                // turned a quarter clockwise: the picture's left edge lies along the packed rectangle's top
                px = region.x + region.height - b;
                py = region.y + a;
            }
            else
            {
                px = region.x + a;
                py = region.y + b;
            }
            UVs[i] = px / pw;
            UVs[i + 1] = 1f - py / ph;
        }
    }

    /// <summary>The vertices in the skeleton's space (two floats each), posed by the slot's bone or the weighting bones.</summary>
    public void ComputeWorldVertices(Slot slot, Span<float> world)
    {
        var v = Vertices;
        var deform = slot.Deform;
        if (Bones is null)
        {
            var bone = slot.Bone;
            bool deformed = deform.Length == v.Length;
            for (int i = 0; i < v.Length; i += 2)
            {
                float x = deformed ? v[i] + deform[i] : v[i];
                float y = deformed ? v[i + 1] + deform[i + 1] : v[i + 1];
                world[i] = bone.A * x + bone.B * y + bone.WorldX;
                world[i + 1] = bone.C * x + bone.D * y + bone.WorldY;
            }
            return;
        }
        bool weightedDeform = deform.Length == v.Length / 3 * 2;
        int d = 0;
        var bones = slot.Skeleton.Bones;
        var refs = Bones;
        int r = 0;
        int f = 0;
        for (int w = 0; w < world.Length; w += 2)
        {
            float x = 0f, y = 0f;
            int count = refs[r++];
            for (int k = 0; k < count; k++, r++, f += 3)
            {
                var bone = bones[refs[r]];
                float bx = v[f], by = v[f + 1], weight = v[f + 2];
                if (weightedDeform)
                {
                    bx += deform[d];
                    by += deform[d + 1];
                    d += 2;
                }
                x += (bone.A * bx + bone.B * by + bone.WorldX) * weight;
                y += (bone.C * bx + bone.D * by + bone.WorldY) * weight;
            }
            world[w] = x;
            world[w + 1] = y;
        }
    }

    public override Attachment Copy() => new MeshAttachment(Name)
    {
        Path = Path,
        Color = Color,
        Width = Width,
        Height = Height,
        HullLength = HullLength,
        Material = Material,
        RegionUVs = RegionUVs,
        UVs = (float[])UVs.Clone(),
        Triangles = Triangles,
        Vertices = Vertices,
        Bones = Bones,
        // a copy answers to the keys of what it was copied from
        TimelineAttachment = TimelineAttachment,
    };
}
