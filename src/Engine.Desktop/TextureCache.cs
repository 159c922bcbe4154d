using Engine.Assets;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of the engine's textures, uploaded on first use and again when a texture's version moves on. Every
/// texture is stored with its bottom row first, so the engine's y-up texture coordinates sample it as they are.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly List<Entry> _entries = new(64);

    /// <summary>The GL id to draw a texture with: the default white texture for none or for one that failed to load.</summary>
    public uint IdOf(Texture? texture)
    {
        if (texture is null)
        {
            return Rlgl.GetTextureIdDefault();
        }
        if (texture.RendererHandle is not Entry entry || !ReferenceEquals(entry.Cache, this))
        {
            entry = new Entry(this, texture);
            texture.RendererHandle = entry;
            _entries.Add(entry);
            Upload(entry, texture);
        }
        else if (entry.Version != texture.Version)
        {
            Upload(entry, texture);
        }
        return entry.Gpu.Id != 0 ? entry.Gpu.Id : Rlgl.GetTextureIdDefault();
    }

    /// <summary>Frees the GPU copies of textures nobody holds any more.</summary>
    public void Sweep()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            if (!entry.Owner.TryGetTarget(out _))
            {
                Release(entry);
                _entries[i] = _entries[^1];
                _entries.RemoveAt(_entries.Count - 1);
            }
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            Release(_entries[i]);
            if (_entries[i].Owner.TryGetTarget(out var texture) && ReferenceEquals(texture.RendererHandle, _entries[i]))
            {
                texture.RendererHandle = null;
            }
        }
        _entries.Clear();
    }

    private static void Upload(Entry entry, Texture texture)
    {
        entry.Version = texture.Version;
        if (texture.Pixels is { } pixels)
        {
            UploadPixels(entry, texture.Width, texture.Height, pixels);
        }
        else if (texture.Encoded is { } encoded)
        {
            UploadEncoded(entry, texture, encoded);
        }
    }

    private static void UploadPixels(Entry entry, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height * 4)
        {
            Release(entry);
            return;
        }
        fixed (byte* data = pixels)
        {
            if (entry.Gpu.Id != 0 && entry.Gpu.Width == width && entry.Gpu.Height == height)
            {
                Rlgl.UpdateTexture(entry.Gpu.Id, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, data);
                return;
            }
            Release(entry);
            uint id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Adopt(entry, new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static void UploadEncoded(Entry entry, Texture texture, byte[] encoded)
    {
        Release(entry);
        var image = Raylib.LoadImageFromMemory(FileTypeOf(encoded), encoded);
        if (image.Data == null)
        {
            EngineLog.Warning($"texture {texture.Path} could not be decoded; drawing it white");
            return;
        }
        Raylib.ImageFlipVertical(&image);
        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Adopt(entry, gpu);
    }

    private static void Adopt(Entry entry, Texture2D gpu)
    {
        if (gpu.Id == 0)
        {
            return;
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        entry.Gpu = gpu;
    }

    private static void Release(Entry entry)
    {
        if (entry.Gpu.Id != 0)
        {
            // triangles drawn earlier this frame may still wait in the batch with this texture
            Rlgl.DrawRenderBatchActive();
            Rlgl.UnloadTexture(entry.Gpu.Id);
            entry.Gpu = default;
        }
    }

    private static string FileTypeOf(byte[] bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
        {
            return ".jpg";
        }
        return ".png";
    }

    private sealed class Entry
    {
        public Entry(TextureCache cache, Texture owner)
        {
            Cache = cache;
            Owner = new WeakReference<Texture>(owner);
        }

        public TextureCache Cache { get; }

        // weak: the cache must not keep a texture alive that the game has dropped
        public WeakReference<Texture> Owner { get; }

        public Texture2D Gpu;

        public int Version;
    }
}
