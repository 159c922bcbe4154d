using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// The frame's drawing, in order: meshes (vertices and indices in shared buffers) and text runs. Buffers are kept
/// between frames, so a frame that draws what the last one drew allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private Vertex[] _vertices = new Vertex[4096];
    private int[] _indices = new int[6144];

    public int CommandCount { get; private set; }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, CommandCount);

    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>
    /// The clip applied to commands added from now on, in screen pixels (y up); null for none. Rect masks set it
    /// while their children draw; a renderer scissors each command to its <see cref="DrawCommand.Clip"/>.
    /// </summary>
    public Rect? CurrentClip { get; set; }

    public void Clear()
    {
        CommandCount = 0;
        VertexCount = 0;
        IndexCount = 0;
        CurrentClip = null;
    }

    /// <summary>Adds a mesh: vertices, and indices relative to the first of them.</summary>
    public void AddMesh(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) => AddMesh(texture, null, vertices, indices);

    /// <summary>Adds a mesh drawn with a material; consecutive meshes with the same texture, material and clip merge.</summary>
    public void AddMesh(Texture? texture, Material? material, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) =>
        AddMesh(texture, material, vertices, indices, Matrix3x2.Identity);

    /// <summary>
    /// Adds a mesh whose material effect works in a space of its own: <paramref name="effectSpace"/> maps screen
    /// pixels into it. Only meshes with the same space merge.
    /// </summary>
    public void AddMesh(Texture? texture, Material? material, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, in Matrix3x2 effectSpace)
    {
        if (vertices.Length == 0 || indices.Length == 0)
        {
            return;
        }
        EnsureVertices(vertices.Length);
        EnsureIndices(indices.Length);
        int baseVertex = VertexCount;
        vertices.CopyTo(_vertices.AsSpan(VertexCount));
        VertexCount += vertices.Length;
        int firstIndex = IndexCount;
        for (int i = 0; i < indices.Length; i++)
        {
            _indices[IndexCount++] = baseVertex + indices[i];
        }
        ref var last = ref LastMergeable(texture, material, firstIndex, effectSpace);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref last))
        {
            last.IndexCount += indices.Length;
            return;
        }
        ref var cmd = ref NextCommand();
        cmd.Kind = DrawCommandKind.Mesh;
        cmd.Texture = texture;
        cmd.Material = material;
        cmd.EffectSpace = effectSpace;
        cmd.FirstIndex = firstIndex;
        cmd.IndexCount = indices.Length;
        SetClip(ref cmd);
    }

    /// <summary>Adds an axis-aligned quad in screen pixels.</summary>
    public void AddQuad(Rect rect, Color color, Texture? texture = null, Rect? uv = null)
    {
        var c = color.ToColor32();
        var u = uv ?? new Rect(0, 0, 1, 1);
        Span<Vertex> v = stackalloc Vertex[4];
        v[0] = new Vertex(new Vector2(rect.xMin, rect.yMin), new Vector2(u.xMin, u.yMin), c);
        v[1] = new Vertex(new Vector2(rect.xMin, rect.yMax), new Vector2(u.xMin, u.yMax), c);
        v[2] = new Vertex(new Vector2(rect.xMax, rect.yMax), new Vector2(u.xMax, u.yMax), c);
        v[3] = new Vertex(new Vector2(rect.xMax, rect.yMin), new Vector2(u.xMax, u.yMin), c);
        ReadOnlySpan<int> quad = [0, 1, 2, 2, 3, 0];
        AddMesh(texture, v, quad);
    }

    public void AddText(FontAsset? font, string text, Rect box, TextAlignment alignment, float fontSize, float spacing, Color color)
    {
        ref var cmd = ref NextCommand();
        cmd.Kind = DrawCommandKind.Text;
        cmd.Texture = null;
        cmd.EffectSpace = Matrix3x2.Identity;
        cmd.Font = font;
        cmd.Text = text;
        cmd.Box = box;
        cmd.Alignment = alignment;
        cmd.FontSize = fontSize;
        cmd.Spacing = spacing;
        cmd.Color = color.ToColor32();
        SetClip(ref cmd);
    }

    private ref DrawCommand LastMergeable(Texture? texture, Material? material, int firstIndex, in Matrix3x2 effectSpace)
    {
        if (CommandCount == 0)
        {
            return ref System.Runtime.CompilerServices.Unsafe.NullRef<DrawCommand>();
        }
        ref var last = ref _commands[CommandCount - 1];
        bool sameClip = CurrentClip is null ? !last.Clipped : last.Clipped && last.Clip == CurrentClip.Value;
        if (last.Kind == DrawCommandKind.Mesh && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material) && sameClip && last.FirstIndex + last.IndexCount == firstIndex && last.EffectSpace == effectSpace)
        {
            return ref last;
        }
        return ref System.Runtime.CompilerServices.Unsafe.NullRef<DrawCommand>();
    }

    private void SetClip(ref DrawCommand cmd)
    {
        cmd.Clipped = CurrentClip.HasValue;
        cmd.Clip = CurrentClip ?? default;
    }

    private ref DrawCommand NextCommand()
    {
        if (CommandCount == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }
        ref var cmd = ref _commands[CommandCount++];
        cmd = default;
        return ref cmd;
    }

    private void EnsureVertices(int more)
    {
        if (VertexCount + more > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + more));
        }
    }

    private void EnsureIndices(int more)
    {
        if (IndexCount + more > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + more));
        }
    }
}
