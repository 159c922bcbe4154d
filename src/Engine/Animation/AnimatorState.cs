namespace Engine.Animation;

/// <summary>
/// A named state of an animator on a layer: a clip played on the animator's object (looping when the clip
/// loops), and/or a fade of the object's canvas group from one alpha to another over a duration.
/// </summary>
public sealed class AnimatorState
{
    public string name = "";

    public int layer;

    /// <summary>The clip the state plays; null for a state that only fades.</summary>
    public AnimationClip? clip;

    /// <summary>Multiplies the animator's speed while this state plays.</summary>
    public float speed = 1f;

    public float duration = 0.2f;

    public float alphaFrom = 1f;

    public float alphaTo = 1f;

    /// <summary>Seconds the state runs for: its clip's length, else the fade's duration.</summary>
    public float Length => clip?.length ?? duration;

    public bool Loops => clip?.loop ?? false;
}
