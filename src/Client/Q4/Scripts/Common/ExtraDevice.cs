using Engine.Assets;
using Engine.Scene;

namespace Q4.Scripts.Common;

/// <summary>A clinic device whose look follows its department and whose item places show items.</summary>
public class ExtraDevice : Component
{
    public ExtraSkin[] ExtraSkins = [];

    public ExtraItem[] ExtraItems = [];

    /// <summary>Shows department <paramref name="s"/> (from 1) on every look; 0 or less changes nothing.</summary>
    public void SetSkin(int s = -1)
    {
        if (s <= 0)
        {
            return;
        }
        foreach (var skin in ExtraSkins)
        {
            skin?.SetSkin(s);
        }
    }

    public void SetItem(string id, Sprite? sprite, string anim = "")
    {
        foreach (var item in ExtraItems)
        {
            item?.Set(id, sprite, anim);
        }
    }

    public void Play(string anim)
    {
        foreach (var item in ExtraItems)
        {
            item?.Play(anim);
        }
    }
}
