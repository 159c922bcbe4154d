using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;
using EngineRect = Engine.Mathematics.Rect;

namespace Engine.Desktop;

/// <summary>
/// Puts the engine's draw list on the window, command by command in order: meshes as textured, vertex-coloured
/// triangles, text runs in their fonts, clip rectangles as scissor. The draw list is y up; the window is y down.
/// Needs the window to be open; fonts and textures are uploaded on first use and kept.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    // triangles handed to raylib's batch at a time; well inside its vertex buffer
    private const int IndicesPerChunk = 3 * 1024;

    private const int SweepInterval = 600;

    private readonly TextureCache _textures = new();
    private readonly FontCache _fonts = new();
    private int _framesSinceSweep;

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
    }

    private void Draw(DrawList drawList)
    {
        Raylib.ClearBackground(Color.Black);
        // the engine's meshes come in either winding, and the y flip turns every one of them over
        Rlgl.DisableBackfaceCulling();
        int screenHeight = Raylib.GetScreenHeight();
        bool scissor = false;
        EngineRect clip = default;
        var commands = drawList.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var cmd = ref commands[i];
            if (cmd.Clipped != scissor || (scissor && cmd.Clip != clip))
            {
                if (scissor)
                {
                    Raylib.EndScissorMode();
                }
                scissor = cmd.Clipped;
                clip = cmd.Clip;
                if (scissor)
                {
                    BeginClip(clip, screenHeight);
                }
            }
            if (cmd.Kind == DrawCommandKind.Mesh)
            {
                DrawMesh(drawList, cmd, screenHeight);
            }
            else
            {
                var font = _fonts.Get(cmd.Font, Math.Max(1, (int)MathF.Round(cmd.FontSize)));
                TextDrawer.Draw(font, cmd.Font is null || font.Texture.Id == Raylib.GetFontDefault().Texture.Id, cmd, screenHeight);
            }
        }
        if (scissor)
        {
            Raylib.EndScissorMode();
        }
    }

    private void DrawMesh(DrawList drawList, in DrawCommand cmd, int screenHeight)
    {
        var vertices = drawList.Vertices;
        var indices = drawList.Indices;
        uint texture = _textures.IdOf(cmd.Texture);
        int end = cmd.FirstIndex + cmd.IndexCount;
        for (int start = cmd.FirstIndex; start < end; start += IndicesPerChunk)
        {
            int stop = Math.Min(end, start + IndicesPerChunk);
            // a partial triangle at the end of a malformed command would shift every triangle after it
            stop -= (stop - start) % 3;
            Rlgl.CheckRenderBatchLimit(stop - start);
            // raylib's batch opens a new draw for a new texture without its mode, and a new mode with its default
            // texture: texture, mode, texture leaves the draw with both
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture);
            for (int k = start; k < stop; k++)
            {
                int index = indices[k];
                if ((uint)index >= (uint)vertices.Length)
                {
                    index = 0;
                }
                ref readonly var v = ref vertices[index];
                Rlgl.Color4ub(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void BeginClip(EngineRect clip, int screenHeight)
    {
        int left = (int)MathF.Floor(clip.xMin);
        int right = (int)MathF.Ceiling(clip.xMax);
        int top = screenHeight - (int)MathF.Ceiling(clip.yMax);
        int bottom = screenHeight - (int)MathF.Floor(clip.yMin);
        Raylib.BeginScissorMode(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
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
