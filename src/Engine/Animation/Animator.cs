using Engine.Scene;
using Engine.UI;

namespace Engine.Animation;

/// <summary>Plays named states; a state fades the canvas group on the same object from one alpha to another.</summary>
public sealed class Animator : Component
{
    private AnimatorState? _current;
    private float _elapsed;

    public List<AnimatorState> states = new();

    public string CurrentState => _current?.name ?? "";

    public bool IsPlaying => _current is not null && _elapsed < _current.duration;

    /// <summary>Starts a state by name; an unknown name is ignored, as an animator without that state would.</summary>
    public void Play(string stateName)
    {
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].name == stateName)
            {
                _current = states[i];
                _elapsed = 0f;
                Apply();
                return;
            }
        }
    }

    protected override void Update()
    {
        if (_current is null || _elapsed >= _current.duration)
        {
            return;
        }
        _elapsed += SceneObject.Runtime.Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        var group = GetComponent<CanvasGroup>();
        if (group is null || _current is null)
        {
            return;
        }
        float t = _current.duration <= 0f ? 1f : Math.Clamp(_elapsed / _current.duration, 0f, 1f);
        group.alpha = _current.alphaFrom + (_current.alphaTo - _current.alphaFrom) * t;
    }
}
