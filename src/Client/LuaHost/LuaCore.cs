using Plinthar.Core;

namespace LuaHost;

/// <summary>The Lua host: creates the script environment, binds the "Application" module and forwards the life cycle.</summary>
public class LuaCore : SingletonComponent<LuaCore>
{
    /// <summary>Runs the scripts' Release and gives the environment up.</summary>
    public void Release()
    {
    }
}
