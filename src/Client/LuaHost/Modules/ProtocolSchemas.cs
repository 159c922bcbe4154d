using Plinthar.Protocol;

namespace LuaHost.Modules;

/// <summary>Makes the backend's message schemas known to the scripts' "pb" module; their descriptors are built on first use.</summary>
internal static class ProtocolSchemas
{
    private static bool _registered;

    internal static void RegisterOnce()
    {
        if (_registered)
        {
            return;
        }
        _registered = true;
        LuaPb.Register(static () => CommonReflection.Descriptor);
        LuaPb.Register(static () => ErrorCodeReflection.Descriptor);
        LuaPb.Register(static () => AccountReflection.Descriptor);
        LuaPb.Register(static () => OthersReflection.Descriptor);
        LuaPb.Register(static () => ProfileReflection.Descriptor);
        LuaPb.Register(static () => PurchaseReflection.Descriptor);
        LuaPb.Register(static () => RankReflection.Descriptor);
        LuaPb.Register(static () => ShareReflection.Descriptor);
    }
}
