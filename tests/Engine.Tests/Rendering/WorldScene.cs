using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Rendering;

/// <summary>A headless runtime with one orthographic world camera and helpers to place sprites and read the draw.</summary>
internal sealed class WorldScene : IDisposable
{
    public WorldScene(int width = 800, int height = 600, float size = 5f)
    {
        Runtime = new EngineRuntime();
        Runtime.Screen.SetSize(width, height);
        var obj = new SceneObject("Camera");
        obj.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        Camera = obj.AddComponent<Camera>();
        Camera.orthographicSize = size;
    }

    public EngineRuntime Runtime { get; }

    public Camera Camera { get; }

    /// <summary>A 100-pixel square texture at 100 pixels per unit: a 1×1 unit sprite, pivot in the centre.</summary>
    public static Sprite Square { get; } = new(new Texture(100, 100, new byte[100 * 100 * 4]));

    public SpriteRenderer Sprite(string name, float x, float y, float z = 0f, int order = 0, int layer = SortingLayer.DefaultId, Sprite? sprite = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = new Vector3(x, y, z);
        var r = obj.AddComponent<SpriteRenderer>();
        r.sprite = sprite ?? Square;
        r.sortingOrder = order;
        r.sortingLayerID = layer;
        // the red channel names the sprite in the draw list
        r.color = new Color(NameToByte(name) / 255f, 1f, 1f, 1f);
        return r;
    }

    public void Frame() => Runtime.Step(1f / 60f);

    /// <summary>The sprites of the last frame's draw in order, by the name each one's colour carries.</summary>
    public string[] DrawOrder(params string[] names)
    {
        var vertices = Runtime.DrawList.Vertices;
        var order = new List<string>();
        for (int i = 0; i < vertices.Length; i += 4)
        {
            byte r = vertices[i].Color.r;
            order.Add(Array.Find(names, n => NameToByte(n) == r) ?? "?");
        }
        return order.ToArray();
    }

    public void Dispose() => Runtime.Dispose();

    private static byte NameToByte(string name)
    {
        int h = 17;
        foreach (char c in name)
        {
            h = h * 31 + c;
        }
        return (byte)(1 + (uint)h % 254);
    }
}
