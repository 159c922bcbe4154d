using Engine.Scene;
using NLua;

namespace LuaHost;

/// <summary>Hands the scene objects and components set up on its object into a script's instance table.</summary>
public class LuaBehaviour : Component
{
    public List<InjectionMember> injectionMembers = new();

    /// <summary>The script instance table that <see cref="Init"/> filled; a reference into the Lua environment.</summary>
    public LuaTable? LuaInst { get; set; }

    public LuaTable Init(LuaTable luaInst)
    {
        var env = LuaEnv.Of(luaInst) ?? throw new ObjectDisposedException(nameof(luaInst), "the table's script environment is released");
        foreach (var member in injectionMembers)
        {
            if (string.IsNullOrEmpty(member.name) || member.valueType == EInjectionType.Default)
            {
                continue;
            }
            switch (member.valueType)
            {
                // raw sets: a metamethod of the script's table must not run inside this C# call
                case EInjectionType.Component:
                    env.RawSet(luaInst, member.name, member.componentValue);
                    break;
                case EInjectionType.SceneObject:
                    env.RawSet(luaInst, member.name, member.gameObjectValue);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(luaInst), member.valueType, "injection of " + member.name + " is not supported");
            }
        }
        LuaInst = luaInst;
        return luaInst;
    }

    /// <summary>Blanks the injected fields with the number 0; the table itself stays held.</summary>
    public void Release(LuaTable? luaInst)
    {
        if (luaInst is null || LuaEnv.Of(luaInst) is not { } env)
        {
            return;
        }
        foreach (var member in injectionMembers)
        {
            if (!string.IsNullOrEmpty(member.name))
            {
                env.RawSet(luaInst, member.name, 0L);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (LuaInst is not null)
        {
            LuaInst.Dispose();
            LuaInst = null;
        }
        injectionMembers = new List<InjectionMember>();
    }
}
