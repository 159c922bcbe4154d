using System.Text;

namespace Engine.Assets;

/// <summary>A material description (shader name and properties as JSON), held as data until a renderer reads it.</summary>
public sealed class Material : Asset
{
    public Material(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }

    public string Text => Encoding.UTF8.GetString(Bytes);
}
