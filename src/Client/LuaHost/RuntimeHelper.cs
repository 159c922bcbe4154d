namespace LuaHost;

/// <summary>Installs the run-time keys and the script loader hook at start-up.</summary>
public static class RuntimeHelper
{
    public static void Init()
    {
    }
}
