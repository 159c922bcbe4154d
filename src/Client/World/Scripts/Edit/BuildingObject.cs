using Engine.Animation;
using Engine.Scene;

namespace World.Scripts.Edit;

/// <summary>The authoring form of a building table row: appear and disappear clip, effect and time.</summary>
public class BuildingObject : Component
{
    public AnimationClip? appearAnim;

    public SceneObject? appearEffect;

    public bool customAppearTime;

    public float appearTime = 1f;

    public AnimationClip? disappearAnim;

    public SceneObject? disappearEffect;

    public bool customDisappearTime;

    public float disappearTime = 1f;
}
