namespace LuaHost;

/// <summary>What an injection member hands to a script table.</summary>
public enum EInjectionType
{
    Default = 0,
    LuaBehaviour = 1,
    SceneObject = 2,
    Component = 3,
}
