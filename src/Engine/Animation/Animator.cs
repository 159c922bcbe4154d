using System.Text.Json;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Animation;

/// <summary>
/// Plays named states, one at a time per layer. A state plays its clip on this object and its children, and fades
/// the canvas group on the object when it has a fade. <see cref="speed"/> scales time for every layer. Switching
/// the object (or the component) off and on again restarts the animator: each layer goes back to its default state
/// from its start, or to no state when it has none. States come from <see cref="states"/> or from the JSON of a
/// controller asset: <c>{"layers":[{"default":"idle","states":[{"name":"open","clip":"path.anim","speed":1}]}]}</c>.
/// </summary>
public sealed class Animator : Component
{
    private const int MaxLayers = 8;

    private readonly AnimatorState?[] _current = new AnimatorState?[MaxLayers];
    private readonly float[] _elapsed = new float[MaxLayers];
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    private AnimatorController? _controller;

    public List<AnimatorState> states = new();

    /// <summary>The default state of each layer, by layer index; a missing or empty name means none.</summary>
    public List<string> defaultStates = new();

    public float speed = 1f;

    /// <summary>The controller whose layers and states this animator plays; setting it replaces <see cref="states"/>.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            if (value is not null)
            {
                LoadController(value);
            }
        }
    }

    public string CurrentState => _current[0]?.name ?? "";

    /// <summary>Whether layer 0 plays a state that has not reached its end (a looping clip never does).</summary>
    public bool IsPlaying => IsLayerPlaying(0);

    public int layerCount
    {
        get
        {
            int n = 0;
            foreach (var s in states)
            {
                n = Math.Max(n, s.layer + 1);
            }
            return n;
        }
    }

    /// <summary>The hash that names a state in <see cref="HasState(int, int)"/> and <see cref="Play(int, int)"/>.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 code units: stable across runs, unlike string.GetHashCode
        uint h = 2166136261;
        foreach (char c in name ?? "")
        {
            h = (h ^ c) * 16777619;
        }
        return (int)h;
    }

    public bool HasState(int layer, int stateHash) => Find(stateHash, layer) is not null;

    public bool HasState(string stateName, int layer) => Find(StringToHash(stateName), layer) is not null;

    /// <summary>Plays a state from its start; an unknown name is ignored, as an animator without that state would.</summary>
    public void Play(string stateName) => Play(StringToHash(stateName), -1);

    /// <summary>Plays a state of a layer (-1: the first layer that has it) from its start.</summary>
    public void Play(string stateName, int layer) => Play(StringToHash(stateName), layer);

    public void Play(int stateHash, int layer)
    {
        var state = Find(stateHash, layer);
        if (state is null || (uint)state.layer >= MaxLayers)
        {
            return;
        }
        _current[state.layer] = state;
        _elapsed[state.layer] = 0f;
        Apply(state.layer);
    }

    public string GetCurrentStateName(int layer) => (uint)layer < MaxLayers ? _current[layer]?.name ?? "" : "";

    /// <summary>Seconds into the current state of a layer, before wrapping.</summary>
    public float GetCurrentStateTime(int layer) => (uint)layer < MaxLayers ? _elapsed[layer] : 0f;

    public bool IsLayerPlaying(int layer)
    {
        if ((uint)layer >= MaxLayers || _current[layer] is not { } s)
        {
            return false;
        }
        return s.Loops || _elapsed[layer] < s.Length;
    }

    protected override void OnEnable()
    {
        for (int layer = 0; layer < MaxLayers; layer++)
        {
            _current[layer] = null;
            _elapsed[layer] = 0f;
            string name = layer < defaultStates.Count ? defaultStates[layer] : "";
            if (!string.IsNullOrEmpty(name))
            {
                Play(StringToHash(name), layer);
            }
        }
    }

    protected override void Update()
    {
        float dt = SceneObject.Runtime.Time.DeltaTime * speed;
        for (int layer = 0; layer < MaxLayers; layer++)
        {
            var s = _current[layer];
            if (s is null || !s.Loops && _elapsed[layer] >= s.Length)
            {
                continue;
            }
            _elapsed[layer] += dt * s.speed;
            Apply(layer);
        }
    }

    private AnimatorState? Find(int hash, int layer)
    {
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if ((layer < 0 || s.layer == layer) && StringToHash(s.name) == hash)
            {
                return s;
            }
        }
        return null;
    }

    private void Apply(int layer)
    {
        var s = _current[layer];
        if (s is null)
        {
            return;
        }
        float elapsed = _elapsed[layer];
        if (s.clip is { } clip)
        {
            if (!_bindings.TryGetValue(clip, out var binding))
            {
                binding = new ClipBinding(clip, Transform);
                _bindings[clip] = binding;
            }
            float t = clip.loop && clip.length > 0f ? elapsed % clip.length : Math.Min(elapsed, clip.length);
            binding.Apply(t);
            return;
        }
        var group = GetComponent<CanvasGroup>();
        if (group is null)
        {
            return;
        }
        float k = s.duration <= 0f ? 1f : Math.Clamp(elapsed / s.duration, 0f, 1f);
        group.alpha = s.alphaFrom + (s.alphaTo - s.alphaFrom) * k;
    }

    private void LoadController(AnimatorController controller)
    {
        try
        {
            using var doc = JsonDocument.Parse(controller.Bytes);
            var loaded = new List<AnimatorState>();
            var defaults = new List<string>();
            int layer = 0;
            foreach (var l in doc.RootElement.GetProperty("layers").EnumerateArray())
            {
                defaults.Add(l.TryGetProperty("default", out var d) ? d.GetString() ?? "" : "");
                foreach (var s in l.GetProperty("states").EnumerateArray())
                {
                    var state = new AnimatorState
                    {
                        name = s.GetProperty("name").GetString() ?? "",
                        layer = layer,
                        speed = s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f,
                    };
                    if (s.TryGetProperty("clip", out var c) && c.GetString() is { Length: > 0 } path)
                    {
                        state.clip = SceneObject.Runtime.Resources.Load<AnimationClip>(path);
                        if (state.clip is null)
                        {
                            EngineLog.Warning($"animator '{controller.Path}': clip '{path}' of state '{state.name}' is missing");
                        }
                    }
                    loaded.Add(state);
                }
                layer++;
            }
            states = loaded;
            defaultStates = defaults;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            EngineLog.Error($"animator controller '{controller.Path}' cannot be read: {ex.Message}");
        }
    }
}
