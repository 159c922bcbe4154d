using Engine.Animation;
using Engine.Assets;
using Engine.Rendering;

namespace Q4.Scripts.Common;

/// <summary>An item place of a device: the item ids it shows, the picture that shows them and the animator that plays for them.</summary>
[Serializable]
public class ExtraItem
{
    public string[] Items = [];

    public SpriteRenderer? Images;

    public Animator? Animator;

    public void Set(string id, Sprite? sprite, string anim)
    {
        if (Array.IndexOf(Items, id) < 0)
        {
            return;
        }
        if (Images is not null && Images.IsAlive && sprite is not null)
        {
            Images.sprite = sprite;
        }
        Play(anim);
    }

    public void Play(string anim)
    {
        if (Animator is null || !Animator.IsAlive || string.IsNullOrEmpty(anim))
        {
            return;
        }
        if (Animator.HasState(0, Animator.StringToHash(anim)))
        {
            Animator.Play(anim, 0);
        }
    }
}
