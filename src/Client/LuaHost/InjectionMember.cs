using Engine.Scene;

namespace LuaHost;

/// <summary>One reference set up on a scene object, handed to a script's instance table under its field name.</summary>
public class InjectionMember
{
    public string name = "";

    public EInjectionType valueType;

    public SceneObject? gameObjectValue;

    public Component? componentValue;

    public InjectionMember()
    {
    }

    public InjectionMember(string name, EInjectionType valueType, SceneObject? gameObjectValue, Component? componentValue)
    {
        this.name = name;
        this.valueType = valueType;
        this.gameObjectValue = gameObjectValue;
        this.componentValue = componentValue;
    }
}
