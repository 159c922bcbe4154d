using System.Text;

namespace Engine.Assets;

/// <summary>An animation controller's data (states and transitions), held as data for the animation runtime.</summary>
public sealed class AnimatorController : Asset
{
    public AnimatorController(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }

    public string Text => Encoding.UTF8.GetString(Bytes);
}
