using Engine.Scene;
using World.Scripts.Controllers;

namespace World.Scripts;

public partial class TileWorld
{
    /// <summary>The component an audio tile keeps while loaded; it joins <see cref="audioSet"/> and takes the world's mute.</summary>
    private Component AudioSourceOf(SceneObject go, MotionTile tile)
    {
        Component source = (Component?)go.GetComponent<AudioController>() ?? go.Transform;
        audioSet.Add(source);
        SetSourceMute(source, mute);
        return source;
    }

    private static void SetSourceMute(Component source, bool flag)
    {
    }
}
