using System.Text.Json;
using Engine.Assets;

namespace Engine.Animation;

/// <summary>
/// A clip of keyed values over a length in seconds: positions, scales and z rotations of the animated object and
/// its children, and values of their components. Its file (".anim") is JSON:
/// <code>
/// { "length": 0.8, "loop": false, "curves": [
///     { "path": "root", "property": "localScale.x", "keys": [[0, 0.5], [0.8, 1]] },
///     { "path": "", "property": "localPosition.y", "keys": [[0, 0, 0, 2], [0.4, 1, 0, 0]] },
///     { "path": "", "component": "AudioAnimation", "property": "PlayOnce", "constant": true, "keys": [[0, 0], [0.5, 1]] } ] }
/// </code>
/// A key is [time, value] or [time, value, in slope, out slope]; the length defaults to the last key's time.
/// </summary>
public sealed class AnimationClip : Asset
{
    public AnimationClip(string name, float length, bool loop, AnimationCurve[] curves)
    {
        Name = name;
        this.length = length;
        this.loop = loop;
        Curves = curves;
    }

    public float length { get; }

    /// <summary>Whether a player wraps the clip round at its end (else it holds the last values and stops).</summary>
    public bool loop { get; set; }

    public AnimationCurve[] Curves { get; }

    public string name => Name;

    /// <summary>Reads a clip file; a file that is not such a clip throws <see cref="FormatException"/> naming the fault.</summary>
    public static AnimationClip Parse(string name, byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            var curves = new List<AnimationCurve>();
            float last = 0f;
            if (root.TryGetProperty("curves", out var list))
            {
                foreach (var c in list.EnumerateArray())
                {
                    string path = c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                    string property = c.GetProperty("property").GetString() ?? "";
                    string component = c.TryGetProperty("component", out var comp) ? comp.GetString() ?? "" : "";
                    var kind = component.Length > 0 ? AnimatedProperty.Component : property switch
                    {
                        "localPosition.x" => AnimatedProperty.PositionX,
                        "localPosition.y" => AnimatedProperty.PositionY,
                        "localPosition.z" => AnimatedProperty.PositionZ,
                        "localScale.x" => AnimatedProperty.ScaleX,
                        "localScale.y" => AnimatedProperty.ScaleY,
                        "localScale.z" => AnimatedProperty.ScaleZ,
                        "localEulerAngles.z" => AnimatedProperty.RotationZ,
                        _ => throw new FormatException($"property '{property}' cannot be animated"),
                    };
                    var keys = new List<Keyframe>();
                    foreach (var k in c.GetProperty("keys").EnumerateArray())
                    {
                        int n = k.GetArrayLength();
                        var key = n >= 4
                            ? new Keyframe(k[0].GetSingle(), k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle())
                            : n == 2 ? new Keyframe(k[0].GetSingle(), k[1].GetSingle()) : throw new FormatException("a key is [time, value] or [time, value, in, out]");
                        if (keys.Count > 0 && key.time < keys[^1].time)
                        {
                            throw new FormatException($"keys of '{property}' are not in time order");
                        }
                        keys.Add(key);
                        last = Math.Max(last, key.time);
                    }
                    bool constant = c.TryGetProperty("constant", out var k2) && k2.ValueKind == JsonValueKind.True;
                    curves.Add(new AnimationCurve(path, kind, component, property, keys.ToArray(), constant));
                }
            }
            float length = root.TryGetProperty("length", out var l) ? l.GetSingle() : last;
            bool loop = root.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True;
            string clipName = root.TryGetProperty("name", out var nm) && nm.GetString() is { Length: > 0 } given ? given : name;
            return new AnimationClip(clipName, length, loop, curves.ToArray());
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new FormatException($"clip '{name}' cannot be read: {ex.Message}", ex);
        }
    }
}
