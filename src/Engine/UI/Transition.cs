namespace Engine.UI;

/// <summary>How a selectable shows its state.</summary>
public enum Transition
{
    None = 0,

    /// <summary>Fades the target graphic's tint to the state's colour.</summary>
    ColorTint = 1,

    /// <summary>Swaps the target image's sprite for the state's.</summary>
    SpriteSwap = 2,
}
