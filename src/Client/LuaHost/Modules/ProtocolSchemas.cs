using Plinthar.Protocol;

namespace LuaHost.Modules;

/// <summary>Makes the backend's message schemas known to the scripts' "pb" module.</summary>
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
        LuaPb.Register(CommonReflection.Descriptor);
        LuaPb.Register(ErrorCodeReflection.Descriptor);
        LuaPb.Register(AccountReflection.Descriptor);
        LuaPb.Register(OthersReflection.Descriptor);
        LuaPb.Register(ProfileReflection.Descriptor);
        LuaPb.Register(PurchaseReflection.Descriptor);
        LuaPb.Register(RankReflection.Descriptor);
        LuaPb.Register(ShareReflection.Descriptor);
    }
}
