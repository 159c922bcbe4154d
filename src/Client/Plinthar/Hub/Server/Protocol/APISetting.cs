using System.Reflection;
using Plinthar.Hub.Server.Https;

namespace Plinthar.Hub.Server.Protocol;

/// <summary>
/// The whitelist of backend calls: request class name to endpoint row. A request without a row is refused. Classes
/// derived from this one may add rows from a public static Load, run once after the built-in rows.
/// </summary>
public class APISetting
{
    private static readonly Dictionary<string, APIElement> Elements = new(StringComparer.Ordinal);
    private static bool _loading;

    static APISetting()
    {
        _loading = true;
        try
        {
            Load();
            LoadDerived();
        }
        finally
        {
            _loading = false;
        }
    }

    /// <summary>Rows by request class name, compared exactly.</summary>
    public static IReadOnlyDictionary<string, APIElement> APIElements => Elements;

    /// <summary>Adds the built-in rows; runs once, when the table is first used.</summary>
    public static void Load()
    {
        Add("SignInRequest", new APIElement("/account/login", noAuth: true));
        Add("LinkFBRequest", new APIElement("/account/fb"));
        Add("LinkAppleRequest", new APIElement("/account/apple"));
        Add("TickRequest", new APIElement("/hb", method: "GET"));
        Add("LoadConfigRequest", new APIElement("/config/client", noAuth: true, method: "GET"));
        Add("GetRewardsRequest", new APIElement("/rewards", method: "GET"));
        Add("ClaimRewardsRequest", new APIElement("/rewards/claim"));
        Add("LoadActivityConfigRequest", new APIElement("/activity/config", method: "GET"));
        Add("ListRankRequest", new APIElement("/rank/list", method: "GET"));
        Add("GetRankInfoRequest", new APIElement("/rank", method: "GET"));
        Add("UpdateRankScoreRequest", new APIElement("/rank"));
        Add("UpdateRankScoreByIdRequest", new APIElement("/rank_by_id"));
        Add("ListRankByIdRequest", new APIElement("/rank/list_by_id", method: "GET"));
        Add("ViewNewestRankByTypeRequest", new APIElement("/rank/view_newest", method: "GET"));
        Add("ListRankStarPlayersRequest", new APIElement("/rank/list_star_players", method: "GET"));
        Add("InviteeRecordRequest", new APIElement("/user/invitee_record"));
        Add("InviterStatusRequest", new APIElement("/user/inviter_status", method: "GET"));
        Add("UpdatePlayerInfoRequest", new APIElement("/user/info"));
        Add("CreateUserDataRequest", new APIElement("/profile", timeout: 20, isCompress: true));
        Add("UpdateUserDataRequest", new APIElement("/profile", method: "PUT", isCompress: true));
        Add("GetUserDataRequest", new APIElement("/profile", method: "GET"));
        Add("PrepareOrderRequest", new APIElement("/purchase/prepare", timeout: 20, method: "GET", isCompress: true));
        Add("VerifyOrderRequest", new APIElement("/purchase/verify", timeout: 60, isCompress: true));
        Add("FinishOrderRequest", new APIElement("/purchase/finish"));
        Add("LoadOrdersRequest", new APIElement("/purchase/list", method: "GET"));
    }

    /// <summary>Adds one row while the table is being filled; a key that exists already is refused.</summary>
    protected static void Add(string requestName, APIElement element)
    {
        if (!_loading)
        {
            throw new InvalidOperationException("The endpoint table is filled once, when it is first used.");
        }
        if (!Elements.TryAdd(requestName, element))
        {
            throw new InvalidOperationException($"The endpoint table has a row for {requestName} already.");
        }
    }

    private static void LoadDerived()
    {
        foreach (Type type in typeof(APISetting).Assembly.GetTypes())
        {
            if (type == typeof(APISetting) || !type.IsSubclassOf(typeof(APISetting)))
            {
                continue;
            }
            MethodInfo? load = type.GetMethod("Load", BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            load?.Invoke(null, null);
        }
    }
}
