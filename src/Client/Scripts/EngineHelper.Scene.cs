using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Particles;
using Engine.Scene;
using Engine.UI;
using Framework.Utilities;

namespace Scripts;

// Run-time flags, scene objects and components, transforms, text measures and time values.
public static partial class EngineHelper
{
    private static readonly HashSet<char> specialHalfWidthSymbols = BuildSpecialHalfWidthSymbols();
    private static readonly List<Component> _componentScratch = new();

    public static bool S_IS_PLAYING => true;

    public static bool S_IS_EDITOR => false;

    public static bool S_IS_STANDALONE => false;

    /// <summary>True on the desktop too: the scripts take the Android paths.</summary>
    public static bool S_IS_ANDROID => true;

    public static bool S_IS_IOS => false;

#if DEBUG
    public static bool S_IS_RELEASE => false;
#else
    public static bool S_IS_RELEASE => true;
#endif

    /// <summary>A full collection of the managed heap.</summary>
    public static void GC()
    {
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
        System.GC.Collect();
    }

    public static bool IsObjectNull(object? obj) => obj switch
    {
        null => true,
        SceneObject so => !SceneObject.IsLive(so),
        Component c => !IsLiveComponent(c),
        _ => false,
    };

    public static bool IsSceneObjectNull(SceneObject? go) => !SceneObject.IsLive(go);

    public static bool IsComponentNull(Component? com) => com is null || !IsLiveComponent(com);

    /// <summary>A copy of <paramref name="go"/> (its tree and component values) under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject go, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(go);
        return SceneCloner.Clone(go, parent);
    }

    public static Component? GetComponent(SceneObject? go, Type type) =>
        SceneObject.IsLive(go) ? go!.GetComponent(type) : null;

    public static T? GetComponent<T>(SceneObject? go) where T : class =>
        SceneObject.IsLive(go) ? go!.GetComponent<T>() : null;

    public static Component? GetOrAddComponent(SceneObject? go, Type type)
    {
        if (!SceneObject.IsLive(go))
        {
            return null;
        }
        return go!.GetComponent(type) ?? go.AddComponent(type);
    }

    public static T? GetOrAddComponent<T>(SceneObject? go) where T : Component, new()
    {
        if (!SceneObject.IsLive(go))
        {
            return null;
        }
        return go!.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>Every component of the type on the object and its descendants, inactive ones included; nil for a missing object.</summary>
    public static Component[]? GetComponentsInChildren(SceneObject? go, Type type)
    {
        if (!SceneObject.IsLive(go))
        {
            return null;
        }
        _componentScratch.Clear();
        go!.GetComponentsInChildren(_componentScratch, includeInactive: true);
        var found = new List<Component>();
        foreach (Component c in _componentScratch)
        {
            if (type.IsInstanceOfType(c))
            {
                found.Add(c);
            }
        }
        _componentScratch.Clear();
        return found.ToArray();
    }

    public static T[]? GetComponentsInChildren<T>(SceneObject? go) where T : class
    {
        if (!SceneObject.IsLive(go))
        {
            return null;
        }
        var found = new List<T>();
        go!.GetComponentsInChildren(found, includeInactive: true);
        return found.ToArray();
    }

    /// <summary>
    /// The child path <paramref name="name"/> under the parent, else the first object of that name met depth first
    /// through the children in order; nil when nothing matches or the parent is missing.
    /// </summary>
    public static SceneObject? FindChildRecursively(SceneObject? parentObject, string name)
    {
        if (!SceneObject.IsLive(parentObject))
        {
            return null;
        }
        Transform? direct = FindPath(parentObject!.Transform, name);
        if (direct is not null)
        {
            return direct.SceneObject;
        }
        Transform parent = parentObject.Transform;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            SceneObject? hit = FindChildRecursively(parent.GetChild(i).SceneObject, name);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>Every descendant named <paramref name="name"/> in pre-order (the parent itself is not tested); empty for a missing parent.</summary>
    public static SceneObject[] FindAllChildRecursively(SceneObject? parentObject, string name)
    {
        if (!SceneObject.IsLive(parentObject))
        {
            return [];
        }
        var found = new List<SceneObject>();
        CollectNamed(parentObject!.Transform, name, found);
        return found.ToArray();
    }

    /// <summary>Shows or hides every particle system's object on the transform and its active descendants.</summary>
    public static void ActiveAllParticle(Transform? transform, bool active)
    {
        if (transform is null || !SceneObject.IsLive(transform.SceneObject))
        {
            return;
        }
        var systems = new List<ParticleSystem>();
        transform.SceneObject.GetComponentsInChildren(systems, includeInactive: false);
        foreach (ParticleSystem system in systems)
        {
            system.SceneObject.SetActive(active);
        }
    }

    /// <summary>The length in seconds of the animator's first clip named <paramref name="animName"/>; 0.5 when there is none.</summary>
    public static float GetAnimationTime(Animator? animator, string? animName)
    {
        const float fallback = 0.5f;
        if (animator is null || !IsLiveComponent(animator))
        {
            return fallback;
        }
        foreach (AnimatorState state in animator.states)
        {
            if (state.clip is { } clip && clip.name == animName)
            {
                return clip.length;
            }
        }
        return fallback;
    }

    /// <summary>Sets the target frame rate (the desktop window has no separate vertical-sync switch here).</summary>
    public static void SetFps(int fps) => Application.targetFrameRate = fps;

    /// <summary>
    /// Switches the object's UI effect component on or off. This platform's UI toolkit has no effect component, so
    /// no object carries one and nothing changes.
    /// </summary>
    public static void EnableUIEffect(SceneObject? gameObject, bool enable)
    {
    }

    /// <summary>Greys an image out with the grey material at the given brightness, or gives it back its own look.</summary>
    public static void UIImageGray(SceneObject? gameObject, bool gray, float brightness)
    {
        Image? image = GetComponent<Image>(gameObject);
        if (image is null)
        {
            return;
        }
        if (gray)
        {
            image.material = Resources.Load<Material>("Material/UI-Gray");
            image.color = new Color(brightness, brightness, brightness, 1f);
        }
        else
        {
            image.material = null;
            image.color = Color.white;
        }
    }

    public static void TransformPosition(Transform ts, float x, float y, float z) => ts.Position = new Vector3(x, y, z);

    public static void TransformPositionXY(Transform ts, float x, float y) => ts.Position = new Vector3(x, y, ts.Position.Z);

    public static void TransformLocalPosition(Transform ts, float x, float y, float z) => ts.LocalPosition = new Vector3(x, y, z);

    public static void TransformEulerAngles(Transform ts, float x, float y, float z)
    {
        Quaternion world = Euler(x, y, z);
        ts.LocalRotation = ts.Parent is { } parent ? Quaternion.Inverse(parent.Rotation) * world : world;
    }

    public static void TransformLocalEulerAngles(Transform ts, float x, float y, float z) => ts.LocalRotation = Euler(x, y, z);

    public static void TransformLocalScale(Transform ts, float x, float y, float z) => ts.LocalScale = new Vector3(x, y, z);

    public static void RectTransformAnchoredPosition(RectTransform ts, float x, float y) => ts.anchoredPosition = new Vector2(x, y);

    public static void RectTransformSizeDelta(RectTransform ts, float x, float y) => ts.sizeDelta = new Vector2(x, y);

    /// <summary>The bearing of (to - from) in degrees, clockwise from straight up: up 0, right 90, down 180, left 270; a zero vector 180.</summary>
    public static float GetAngle(float fromX, float fromY, float toX, float toY)
    {
        double dx = toX - fromX;
        double dy = toY - fromY;
        double lengths = Math.Sqrt(dx * dx + dy * dy);
        double unsigned = 0;
        if (lengths >= 1e-15)
        {
            // angle to the downward unit vector (0, -1)
            double cos = Math.Clamp(-dy / lengths, -1.0, 1.0);
            unsigned = Math.Acos(cos) * (180.0 / Math.PI);
        }
        double signed = dx >= 0 ? unsigned : -unsigned;
        return (float)(180.0 - signed);
    }

    public static bool IsHalfWidthSymbol(char character) =>
        (character >= '\u0021' && character <= '\u007E')
        || (character >= '\uFFA1' && character <= '\uFFBE')
        || (character >= '\uFFC2' && character <= '\uFFC7')
        || (character >= '\uFFCA' && character <= '\uFFCF')
        || (character >= '\uFFD2' && character <= '\uFFD7')
        || (character >= '\uFFDA' && character <= '\uFFDC')
        || specialHalfWidthSymbols.Contains(character);

    public static bool IsFullWidthSymbol(char character) =>
        (character >= '\uFF01' && character <= '\uFF5E') || (character >= '\u3000' && character <= '\u3163');

    /// <summary>Display width in half-width units, per UTF-16 unit: wide letters and symbols count 2; nil counts 0.</summary>
    public static int GetStringWordCount(string? str)
    {
        if (str is null)
        {
            return 0;
        }
        int count = 0;
        foreach (char c in str)
        {
            if (IsHalfWidthSymbol(c))
            {
                count += 1;
            }
            else if (IsFullWidthSymbol(c))
            {
                count += 2;
            }
            else
            {
                UnicodeCategory category = char.GetUnicodeCategory(c);
                count += category is UnicodeCategory.OtherLetter or UnicodeCategory.OtherSymbol ? 2 : 1;
            }
        }
        return count;
    }

    public static string TrimString(string s) => s.Trim();

    public static bool StringStartsWith(string s, string otherStr) => s.StartsWith(otherStr, StringComparison.CurrentCulture);

    public static ulong GetServerTimestamp() => (ulong)TimeHelper.GetServerTimestamp();

    public static bool IsServerTimeAvailiable() => TimeHelper.IsServerTimeAvailiable();

    public static ulong GetTimestampTomorrow() => (ulong)TimeHelper.GetTimestampTomorrow();

    /// <summary>
    /// A date and time text as whole seconds since 1970 UTC. A text without an offset is read as UTC, one with an
    /// offset is moved to UTC; the machine's time zone and culture play no part. Unreadable text is a format error.
    /// </summary>
    public static long ParseTime(string s)
    {
        DateTime time = DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        return (long)Math.Truncate((time - TimeHelper.S_DATE_BEGIN).TotalSeconds);
    }

    /// <summary>The child find, with a slash-separated path walked one level per part.</summary>
    private static Transform? FindPath(Transform parent, string path)
    {
        if (path.IndexOf('/') < 0)
        {
            return parent.Find(path);
        }
        Transform? at = parent;
        foreach (string part in path.Split('/'))
        {
            at = at.Find(part);
            if (at is null)
            {
                return null;
            }
        }
        return at;
    }

    private static void CollectNamed(Transform parent, string name, List<SceneObject> found)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.SceneObject.Name == name)
            {
                found.Add(child.SceneObject);
            }
            CollectNamed(child, name, found);
        }
    }

    private static bool IsLiveComponent(Component c) => SceneObject.IsLive(c.SceneObject);

    private static Quaternion Euler(float x, float y, float z)
    {
        const float toRadians = MathF.PI / 180f;
        // the engine's order: z, then x, then y
        return Quaternion.CreateFromYawPitchRoll(y * toRadians, x * toRadians, z * toRadians);
    }

    private static HashSet<char> BuildSpecialHalfWidthSymbols()
    {
        var set = new HashSet<char> { '\u0020', '\u2985', '\u2986', '\u00A2', '\u00A3', '\u00AC', '\u00AF', '\u00A6', '\u00A5', '\u20A9' };
        for (char c = '\uFF61'; c <= '\uFF9D'; c++)
        {
            set.Add(c);
        }
        for (char c = '\uFFE8'; c <= '\uFFEE'; c++)
        {
            set.Add(c);
        }
        return set;
    }
}
