namespace Engine.Animation;

/// <summary>A named state of an animator: a fade of the object's canvas group over a duration.</summary>
public sealed class AnimatorState
{
    public string name = "";

    public float duration = 0.2f;

    public float alphaFrom = 1f;

    public float alphaTo = 1f;
}
