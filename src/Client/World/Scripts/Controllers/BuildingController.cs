using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Scene;
using AnimationClip = Engine.Animation.AnimationClip;
using ClipPlayer = Engine.Animation.Animation;

namespace World.Scripts.Controllers;

/// <summary>
/// The component of a building node: the parent of its tiles and widgets, and the player of its appear or
/// disappear effect (a clip on the node, an effect object on it, a colour blend of its tiles) over a duration,
/// after which it hands itself to the release callback. The component is enabled exactly while a play runs.
/// </summary>
public class BuildingController : Component
{
    /// <summary>Parent of the building's tiles; the clip animates it.</summary>
    public Transform? rootNode;

    /// <summary>Parent of the building's widgets.</summary>
    public Transform? widgetNode;

    /// <summary>Plays the appear or disappear clip.</summary>
    public ClipPlayer? animation;

    /// <summary>The effect object of the running play, or none.</summary>
    public SceneObject? animEffect;

    /// <summary>The caller's value for the running play; -1 when idle.</summary>
    public int paramInt = -1;

    public float startTime;

    public float duration;

    public Action<BuildingController>? callback;

    public Color colorFrom;

    public Color colorTo;

    /// <summary>The tiles the running play colours, or none.</summary>
    public HashSet<TileWorld.Tile>? tileSet;

    /// <summary>Starts a play (ending a running one first, with its callback); clip and effect may be absent.</summary>
    public void Play(float time, AnimationClip? clip, SceneObject? effect, Action<BuildingController>? releaseCallback, int param = -1)
    {
        Stop();
        Enabled = true;
        startTime = Now();
        callback = releaseCallback;
        duration = time;
        paramInt = param;
        if (clip is not null && animation is not null && animation.IsAlive)
        {
            animation.Enabled = true;
            animation.AddClip(clip, clip.name);
            animation.clip = clip;
            animation.Play();
        }
        if (effect is not null && effect.IsAlive)
        {
            animEffect = effect;
            effect.Transform.SetParent(Transform, worldPositionStays: false);
            effect.Transform.LocalPosition = Vector3.Zero;
        }
    }

    /// <summary>Adds a colour blend of the tiles to the play just started, colouring them with <paramref name="from"/> at once.</summary>
    public void AppendColorAnim(HashSet<TileWorld.Tile>? tiles, Color from, Color to)
    {
        tileSet = tiles;
        colorFrom = from;
        colorTo = to;
        Blend(0f);
    }

    /// <summary>Ends the running play at once: the callback first, then the clip, the effect and the tile set are let go.</summary>
    public void Stop()
    {
        if (!Enabled)
        {
            return;
        }
        Enabled = false;
        var release = callback;
        callback = null;
        release?.Invoke(this);
        if (animation is not null && animation.IsAlive && animation.Enabled)
        {
            animation.Enabled = false;
            if (animation.clip is not null)
            {
                animation.RemoveClip(animation.clip);
            }
            animation.clip = null;
            if (rootNode is not null && rootNode.IsAlive)
            {
                rootNode.LocalPosition = Vector3.Zero;
                rootNode.LocalScale = Vector3.One;
            }
        }
        tileSet = null;
        animEffect = null;
        paramInt = -1;
    }

    protected override void Awake()
    {
        // idle until a play starts
        Enabled = false;
    }

    protected override void Update()
    {
        float elapsed = Now() - startTime;
        if (duration > elapsed)
        {
            Blend(elapsed / duration);
        }
        else
        {
            Blend(1f);
            Stop();
        }
    }

    private void Blend(float ratio)
    {
        var tiles = tileSet;
        if (tiles is null)
        {
            return;
        }
        float t = Math.Clamp(ratio, 0f, 1f);
        var color = new Color(
            colorFrom.r + (colorTo.r - colorFrom.r) * t,
            colorFrom.g + (colorTo.g - colorFrom.g) * t,
            colorFrom.b + (colorTo.b - colorFrom.b) * t,
            colorFrom.a + (colorTo.a - colorFrom.a) * t);
        foreach (var tile in tiles)
        {
            tile.isTweening = true;
            TileWorld.SetColor(tile.component, color);
        }
    }

    private float Now() => (float)SceneObject.Runtime.Time.Time;
}
