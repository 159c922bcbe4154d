namespace Plinthar.Hub.Audio;

/// <summary>
/// Plays a list of sounds one after another through the audio hub. With <c>loop</c> the list plays once and its last
/// sound then repeats until the sequence is stopped. A sound the hub refuses is skipped; the next path is tried on the
/// next frame.
/// </summary>
public class SoundSequence
{
    public int ID;

    private readonly List<string> _sounds;
    private readonly bool _loop;
    private MyAudio? _audio;

    public SoundSequence(int id, List<string> audios, bool loop)
    {
        ID = id;
        _sounds = audios;
        _loop = loop;
        Update();
    }

    /// <summary>True when no sound is current and nothing is left to play.</summary>
    public bool IsFinish => _audio is null && _sounds.Count == 0;

    public void Update()
    {
        if (_audio is not null)
        {
            if (_audio.Playing || _audio.Paused)
            {
                return;
            }
            _audio = null;
        }
        if (_sounds.Count == 0)
        {
            return;
        }
        string path = _sounds[0];
        _sounds.RemoveAt(0);
        bool loop = _sounds.Count == 0 && _loop;
        var hub = AudioHub.Instance;
        int id = hub.PlaySound(path, loop, -1f, 0f);
        if (id != AudioHub.INVALID_AUDIO_ID)
        {
            _audio = hub.GetSoundAudio(id);
        }
    }

    public void Stop()
    {
        if (_audio is not null)
        {
            AudioHub.Instance.StopSoundById(_audio.AudioID);
            _audio = null;
        }
        _sounds.Clear();
    }
}
