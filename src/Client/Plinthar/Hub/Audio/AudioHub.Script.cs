using NLua;

namespace Plinthar.Hub.Audio;

public partial class AudioHub
{
    /// <summary>A script's sequence of paths (keys 1..n, texts); -1 for a missing or empty one.</summary>
    public int PlaySoundSequence(LuaTable? audios, bool loop)
    {
        if (audios is null)
        {
            return PlaySoundSequence((List<string>?)null, loop);
        }
        var list = new List<string>();
        for (long i = 1; ; i++)
        {
            if (audios[i] is not string path)
            {
                break;
            }
            list.Add(path);
        }
        return PlaySoundSequence(list, loop);
    }
}
