namespace Framework.UI;

/// <summary>One entry of a random animation player: the animation and how long it plays before the next pick.</summary>
[Serializable]
public class SpineAnimationRandomInfo
{
    public string animation = "";

    public float duration;
}
