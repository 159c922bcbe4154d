namespace Engine.Skeletons;

/// <summary>How a slot's attachment is blended onto what is drawn below it.</summary>
public enum BlendMode
{
    Normal,
    Additive,
    Multiply,
    Screen,
}
