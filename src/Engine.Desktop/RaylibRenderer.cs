using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;
using EngineRect = Engine.Mathematics.Rect;

namespace Engine.Desktop;

/// <summary>
/// Puts the engine's draw list on the window, command by command in order: the frame's vertices go to the GPU in
/// one buffer, and each run of meshes that shares texture, material and clip is one indexed draw with the shader of
/// its material's effect; text runs go through raylib's own batch in their fonts; clip rectangles are scissors.
/// The draw list is y up in engine screen pixels; <see cref="ScreenOrigin"/> turns that into the window's rows.
/// Needs the window to be open; fonts, textures and shaders are uploaded on first use and kept.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private const int SweepInterval = 600;

    // GL enumerations of the vertex layout
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int PositionAttribute = 0;
    private const int TexCoordAttribute = 1;
    private const int ColorAttribute = 3;

    // 16-bit indices reach this many vertices from a chunk's base
    private const int MaxChunkVertices = 65536;

    private static readonly int VertexSize = Unsafe.SizeOf<Vertex>();

    private readonly TextureCache _textures = new();
    private readonly FontCache _fonts = new();
    private MeshShaders? _shaders;
    // buffers in turn, so a frame never writes into what the GPU may still read from the frame before
    private readonly BufferSet[] _sets = [new(), new(), new()];
    private BufferSet _set = null!;
    private int _setIndex;
    private ushort[] _indices16 = new ushort[6144];
    private Chunk[] _chunks = new Chunk[256];
    private int _chunkCount;
    private int _boundBase = -1;
    private int _framesSinceSweep;

    /// <summary>Draw calls of the last frame: one per mesh run (two for a run past 65,536 vertices) and one per text run.</summary>
    public int DrawCalls { get; private set; }

    public void Render(EngineRuntime runtime, DrawList drawList)
    {
        SceneDrawing.Collect(runtime, drawList);
        Raylib.BeginDrawing();
        Draw(drawList);
        Raylib.EndDrawing();
        if (++_framesSinceSweep >= SweepInterval)
        {
            _framesSinceSweep = 0;
            _textures.Sweep();
            _fonts.Sweep();
        }
    }

    /// <summary>
    /// Draws the given draw list once more (the last frame's, when it has not been cleared since) and writes it to
    /// <paramref name="path"/> as PNG. Returns false, with the reason logged, when the file could not be written.
    /// </summary>
    public bool SaveScreenshot(DrawList drawList, string path)
    {
        Raylib.BeginDrawing();
        Draw(drawList);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        byte[]? png = EncodePng(image);
        Raylib.UnloadImage(image);
        if (png is null)
        {
            EngineLog.Error($"screenshot {path} could not be encoded");
            return false;
        }
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"screenshot {path} could not be written: {ex.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
        _shaders?.Dispose();
        _shaders = null;
        foreach (var set in _sets)
        {
            if (set.Vao != 0)
            {
                Rlgl.UnloadVertexBuffer(set.Vbo);
                Rlgl.UnloadVertexBuffer(set.Ebo);
                Rlgl.UnloadVertexArray(set.Vao);
                set.Vao = set.Vbo = set.Ebo = 0;
                set.VertexCapacity = set.IndexCapacity = 0;
            }
        }
    }

    private void Draw(DrawList drawList)
    {
        Raylib.ClearBackground(Color.Black);
        // the engine's meshes come in either winding
        Rlgl.DisableBackfaceCulling();
        _shaders ??= new MeshShaders();
        int screenWidth = Raylib.GetScreenWidth();
        int screenHeight = Raylib.GetScreenHeight();
        var projection = ScreenOrigin.Projection(screenWidth, screenHeight);
        Upload(drawList);
        bool scissor = false;
        bool batchPending = false;
        EngineRect clip = default;
        int drawCalls = 0;
        int chunk = 0;
        var commands = drawList.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var cmd = ref commands[i];
            if (cmd.Clipped != scissor || (scissor && cmd.Clip != clip))
            {
                // raylib's scissor calls flush its batch first, so text drawn before keeps its place
                if (scissor)
                {
                    Raylib.EndScissorMode();
                }
                scissor = cmd.Clipped;
                clip = cmd.Clip;
                batchPending = false;
                if (scissor)
                {
                    var (x, y, w, h) = ScreenOrigin.ToWindowScissor(clip, screenHeight);
                    Raylib.BeginScissorMode(x, y, w, h);
                }
            }
            if (cmd.Kind == DrawCommandKind.Mesh)
            {
                if (batchPending)
                {
                    Rlgl.DrawRenderBatchActive();
                    batchPending = false;
                }
                drawCalls += DrawMesh(i, cmd, ref chunk, projection);
            }
            else
            {
                EndMeshes();
                var font = _fonts.Get(cmd.Font, Math.Max(1, (int)MathF.Round(cmd.FontSize)));
                TextDrawer.Draw(font, cmd.Font is null || font.Texture.Id == Raylib.GetFontDefault().Texture.Id, cmd, screenHeight);
                batchPending = true;
                drawCalls++;
            }
        }
        EndMeshes();
        if (scissor)
        {
            Raylib.EndScissorMode();
        }
        DrawCalls = drawCalls;
    }

    /// <summary>
    /// Sends the frame's vertices and the 16-bit indices of every mesh command. Each command becomes one chunk (more
    /// for one that spans more than 65,536 vertices) whose indices count from a base vertex; consecutive chunks keep
    /// one base as long as their vertices fit, so the attribute pointers rarely move.
    /// </summary>
    private void Upload(DrawList drawList)
    {
        var vertices = drawList.Vertices;
        var indices = drawList.Indices;
        var commands = drawList.Commands;
        _chunkCount = 0;
        if (_indices16.Length < indices.Length)
        {
            _indices16 = new ushort[Math.Max(indices.Length, _indices16.Length * 2)];
        }
        int written = 0;
        int chunkBase = 0;
        for (int c = 0; c < commands.Length; c++)
        {
            ref readonly var cmd = ref commands[c];
            if (cmd.Kind != DrawCommandKind.Mesh)
            {
                continue;
            }
            int end = cmd.FirstIndex + cmd.IndexCount;
            // a partial triangle at the end of a malformed command would shift every triangle after it
            end -= cmd.IndexCount % 3;
            int start = cmd.FirstIndex;
            while (start < end)
            {
                int min = int.MaxValue, max = int.MinValue;
                int stop = start;
                // take whole triangles while the chunk's vertices stay within 16-bit reach of one base
                while (stop < end)
                {
                    int a = Checked(indices[stop], vertices.Length), b = Checked(indices[stop + 1], vertices.Length), d = Checked(indices[stop + 2], vertices.Length);
                    int tmin = Math.Min(a, Math.Min(b, d));
                    int tmax = Math.Max(a, Math.Max(b, d));
                    int nmin = Math.Min(min, tmin), nmax = Math.Max(max, tmax);
                    if (nmax - nmin >= MaxChunkVertices && stop > start)
                    {
                        break;
                    }
                    min = nmin;
                    max = nmax;
                    stop += 3;
                }
                if (min < chunkBase || max - chunkBase >= MaxChunkVertices)
                {
                    chunkBase = min;
                }
                ref var chunk = ref NextChunk();
                chunk.Command = c;
                chunk.Base = chunkBase;
                chunk.First = written;
                chunk.Count = stop - start;
                for (int k = start; k < stop; k++)
                {
                    _indices16[written++] = (ushort)(Checked(indices[k], vertices.Length) - chunkBase);
                }
                start = stop;
            }
        }
        if (written == 0)
        {
            return;
        }
        _setIndex = (_setIndex + 1) % _sets.Length;
        _set = _sets[_setIndex];
        EnsureBuffers(_set, vertices.Length, written);
        Rlgl.EnableVertexArray(_set.Vao);
        fixed (Vertex* v = vertices)
        {
            Rlgl.UpdateVertexBuffer(_set.Vbo, v, vertices.Length * VertexSize, 0);
        }
        fixed (ushort* ix = _indices16)
        {
            Rlgl.UpdateVertexBufferElements(_set.Ebo, ix, written * sizeof(ushort), 0);
        }
        Rlgl.DisableVertexArray();
        _boundBase = -1;
    }

    private int DrawMesh(int commandIndex, in DrawCommand cmd, ref int chunk, in Matrix4x4 projection)
    {
        int calls = 0;
        bool begun = false;
        while (chunk < _chunkCount && _chunks[chunk].Command < commandIndex)
        {
            chunk++;
        }
        for (; chunk < _chunkCount && _chunks[chunk].Command == commandIndex; chunk++)
        {
            ref readonly var c = ref _chunks[chunk];
            if (!begun)
            {
                Rlgl.EnableVertexArray(_set.Vao);
                _shaders!.Use(cmd.Material, cmd, projection);
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(_textures.IdOf(cmd.Texture));
                begun = true;
            }
            if (c.Base != _boundBase)
            {
                PointAttributes(c.Base);
            }
            Rlgl.DrawVertexArrayElements(c.First, c.Count, null);
            calls++;
        }
        return calls;
    }

    private void EndMeshes()
    {
        if (_set is null || _set.Vao == 0)
        {
            return;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _boundBase = -1;
    }

    private void PointAttributes(int baseVertex)
    {
        int offset = baseVertex * VertexSize;
        Rlgl.EnableVertexBuffer(_set.Vbo);
        Rlgl.SetVertexAttribute(PositionAttribute, 2, GlFloat, false, VertexSize, offset);
        Rlgl.SetVertexAttribute(TexCoordAttribute, 2, GlFloat, false, VertexSize, offset + 8);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, VertexSize, offset + 16);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.EnableVertexAttribute(TexCoordAttribute);
        Rlgl.EnableVertexAttribute(ColorAttribute);
        _boundBase = baseVertex;
    }

    private static void EnsureBuffers(BufferSet set, int vertexCount, int indexCount)
    {
        if (set.Vao == 0)
        {
            set.Vao = Rlgl.LoadVertexArray();
        }
        Rlgl.EnableVertexArray(set.Vao);
        if (vertexCount > set.VertexCapacity)
        {
            if (set.Vbo != 0)
            {
                Rlgl.UnloadVertexBuffer(set.Vbo);
            }
            set.VertexCapacity = Math.Max(vertexCount, Math.Max(4096, set.VertexCapacity * 2));
            set.Vbo = Rlgl.LoadVertexBuffer(null, set.VertexCapacity * VertexSize, true);
        }
        if (indexCount > set.IndexCapacity)
        {
            if (set.Ebo != 0)
            {
                Rlgl.UnloadVertexBuffer(set.Ebo);
            }
            set.IndexCapacity = Math.Max(indexCount, Math.Max(6144, set.IndexCapacity * 2));
            // loaded while the vertex array is bound, so the array keeps it as its index buffer
            set.Ebo = Rlgl.LoadVertexBufferElement(null, set.IndexCapacity * sizeof(ushort), true);
        }
        Rlgl.DisableVertexArray();
    }

    private ref Chunk NextChunk()
    {
        if (_chunkCount == _chunks.Length)
        {
            Array.Resize(ref _chunks, _chunks.Length * 2);
        }
        return ref _chunks[_chunkCount++];
    }

    private static int Checked(int index, int vertexCount) => (uint)index < (uint)vertexCount ? index : 0;

    private sealed class BufferSet
    {
        public uint Vao;
        public uint Vbo;
        public uint Ebo;
        public int VertexCapacity;
        public int IndexCapacity;
    }

    private struct Chunk
    {
        public int Command;
        public int Base;
        public int First;
        public int Count;
    }

    private static byte[]? EncodePng(Image image)
    {
        if (image.Data == null)
        {
            return null;
        }
        int size = 0;
        byte* data;
        fixed (byte* fileType = ".png\0"u8)
        {
            data = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
        }
        if (data == null || size <= 0)
        {
            return null;
        }
        var png = new ReadOnlySpan<byte>(data, size).ToArray();
        Raylib.MemFree(data);
        return png;
    }
}
