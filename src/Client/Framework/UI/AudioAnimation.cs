using Engine.Animation;
using Engine.Scene;
using Plinthar.Hub.Audio;

namespace Framework.UI;

/// <summary>Plays a sound whenever an animation keys <see cref="PlayOnce"/> to a new value; stops it when switched off.</summary>
public class AudioAnimation : Component, IAnimatedValues
{
    public string audioPath = "";

    public bool isLoop;

    /// <summary>Keyed by animation clips: each new value starts the sound.</summary>
    public int PlayOnce;

    private int _PlayOnce;
    private int _id = AudioHub.INVALID_AUDIO_ID;

    protected override void OnEnable()
    {
        _PlayOnce = 0;
        PlayOnce = 0;
    }

    public void SetAnimatedValue(string property, float value)
    {
        if (property == nameof(PlayOnce))
        {
            PlayOnce = (int)MathF.Round(value);
        }
    }

    public void OnAnimatedValuesApplied()
    {
        if (PlayOnce == _PlayOnce)
        {
            return;
        }
        _PlayOnce = PlayOnce;
        _id = AudioHub.Instance.PlaySound(audioPath, isLoop, -1f, 0f);
    }

    protected override void OnDisable()
    {
        // ids start at 0, so the first sound of a run is a real one too
        if (AudioHub.IsValidAudioId(_id) && AudioHub.HaveInstance())
        {
            AudioHub.Instance.StopSoundById(_id);
        }
        _id = AudioHub.INVALID_AUDIO_ID;
    }
}
