namespace Engine.Scene;

/// <summary>Flags that keep a scene object out of view or out of saved scenes.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    DontSave = 2,
    HideAndDontSave = HideInHierarchy | DontSave,
}
