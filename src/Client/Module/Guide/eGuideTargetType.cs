namespace Module.Guide;

/// <summary>What a guide hole follows: a UI object, an object of the game world, or nothing (a fixed offset from the mask's centre).</summary>
public enum eGuideTargetType
{
    UI = 0,
    Game = 1,
    Deco = 2,
}
