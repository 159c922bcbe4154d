using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// The simple clip player: clips added under names, a default clip, and one clip playing at a time on this
/// object and its children. A clip that does not loop holds its last values at its end and stops.
/// </summary>
public sealed class Animation : Component
{
    private readonly List<(string Name, AnimationClip Clip)> _clips = new();
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    private ClipBinding? _playing;
    private string _playingName = "";
    private float _time;

    /// <summary>The default clip, which <see cref="Play()"/> plays.</summary>
    public AnimationClip? clip { get; set; }

    /// <summary>Whether the default clip starts when the component is switched on.</summary>
    public bool playAutomatically = true;

    public float speed = 1f;

    public bool isPlaying => _playing is not null;

    /// <summary>Seconds into the playing clip.</summary>
    public float time => _time;

    public int GetClipCount() => _clips.Count;

    /// <summary>Adds a clip under a name; a clip already under that name is replaced.</summary>
    public void AddClip(AnimationClip? newClip, string newName)
    {
        if (newClip is null || string.IsNullOrEmpty(newName))
        {
            return;
        }
        for (int i = 0; i < _clips.Count; i++)
        {
            if (_clips[i].Name == newName)
            {
                if (_playing is not null && _playingName == newName)
                {
                    Stop();
                }
                _clips[i] = (newName, newClip);
                return;
            }
        }
        _clips.Add((newName, newClip));
    }

    public AnimationClip? GetClip(string name)
    {
        for (int i = 0; i < _clips.Count; i++)
        {
            if (_clips[i].Name == name)
            {
                return _clips[i].Clip;
            }
        }
        return null;
    }

    public void RemoveClip(string name)
    {
        for (int i = _clips.Count - 1; i >= 0; i--)
        {
            if (_clips[i].Name == name)
            {
                Forget(i);
            }
        }
    }

    public void RemoveClip(AnimationClip? removed)
    {
        for (int i = _clips.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_clips[i].Clip, removed))
            {
                Forget(i);
            }
        }
    }

    /// <summary>Plays the default clip from its start; false without one.</summary>
    public bool Play()
    {
        if (clip is null)
        {
            return false;
        }
        string name = clip.Name;
        for (int i = 0; i < _clips.Count; i++)
        {
            if (ReferenceEquals(_clips[i].Clip, clip))
            {
                name = _clips[i].Name;
                break;
            }
        }
        Start(clip, name);
        return true;
    }

    /// <summary>Plays the clip added under <paramref name="name"/> from its start; false when there is none.</summary>
    public bool Play(string name)
    {
        var found = GetClip(name);
        if (found is null)
        {
            return false;
        }
        Start(found, name);
        return true;
    }

    public bool IsPlaying(string name) => _playing is not null && _playingName == name;

    /// <summary>Stops playing; the animated values stay where the clip left them.</summary>
    public void Stop()
    {
        _playing = null;
        _playingName = "";
        _time = 0f;
    }

    protected override void OnEnable()
    {
        if (playAutomatically && clip is not null && _playing is null)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        var playing = _playing;
        if (playing is null)
        {
            return;
        }
        _time += SceneObject.Runtime.Time.DeltaTime * speed;
        float length = playing.Clip.length;
        if (playing.Clip.loop && length > 0f)
        {
            playing.Apply(_time % length);
            return;
        }
        if (_time >= length)
        {
            playing.Apply(length);
            Stop();
            return;
        }
        playing.Apply(_time);
    }

    private void Start(AnimationClip started, string name)
    {
        if (!_bindings.TryGetValue(started, out var binding))
        {
            binding = new ClipBinding(started, Transform);
            _bindings[started] = binding;
        }
        _playing = binding;
        _playingName = name;
        _time = 0f;
        binding.Apply(0f);
    }

    private void Forget(int index)
    {
        var removed = _clips[index];
        _clips.RemoveAt(index);
        if (_playing is not null && _playingName == removed.Name)
        {
            Stop();
        }
        bool stillUsed = false;
        foreach (var (_, c) in _clips)
        {
            stillUsed |= ReferenceEquals(c, removed.Clip);
        }
        if (!stillUsed)
        {
            _bindings.Remove(removed.Clip);
        }
    }
}
