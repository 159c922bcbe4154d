using System.Text;

namespace Engine.Assets;

/// <summary>A text or binary asset: its bytes, and its text read as UTF-8.</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(byte[] bytes) => Bytes = bytes;

    public TextAsset(string text)
    {
        _text = text;
        Bytes = Encoding.UTF8.GetBytes(text);
    }

    public byte[] Bytes { get; }

    public string Text => _text ??= Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? Bytes.AsSpan(3) : Bytes);
}
