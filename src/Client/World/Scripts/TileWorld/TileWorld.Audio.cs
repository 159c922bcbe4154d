using Engine.Audio;
using Engine.Scene;
using Plinthar.Hub.Resource;

namespace World.Scripts;

public partial class TileWorld
{
    /// <summary>
    /// Sets up an audio tile's source: its clip (the tile's animation text), volume and distances (the tile's scale),
    /// the world's mute; it plays and joins <see cref="audioSet"/>. A template without a source keeps its node.
    /// </summary>
    private Component AudioSourceOf(SceneObject go, MotionTile tile)
    {
        var source = go.GetComponent<AudioSource>();
        if (source is null)
        {
            return go.Transform;
        }
        source.clip = string.IsNullOrEmpty(tile.animation) ? null : ResourceMgr.LoadAudioClip(tile.animation);
        source.volume = tile.scale.X;
        source.minDistance = tile.scale.Y;
        source.maxDistance = tile.scale.Z;
        source.Play();
        source.mute = mute;
        audioSet.Add(source);
        return source;
    }

    private static void SetSourceMute(Component source, bool flag)
    {
        if (source is AudioSource audio && audio.IsAlive)
        {
            audio.mute = flag;
        }
    }
}
