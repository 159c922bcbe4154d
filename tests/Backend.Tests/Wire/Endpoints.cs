/*
 * Tells the test client where each request goes and how its header describes it. WireClient looks
 * a row up by the protobuf descriptor name of the request, so a key that differs from the message
 * name ends in a failed lookup. The method is written into the sealed header, while the HTTP call
 * itself is a POST for each row. Compress only permits gzip; the client also requires a body above
 * 1024 bytes.
 */
namespace Backend.Tests.Wire;

/// <summary>The client's endpoint table, keyed by request type name.</summary>
internal static class Endpoints
{
    /// <summary>
    /// A path alone does not identify a row: "/profile" stands for create, update and read, told
    /// apart by POST, PUT and GET. Repeating a key here would silently replace the earlier row.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Endpoint> ByRequest = new Dictionary<string, Endpoint>
    {
        ["SignInRequest"] = new("/account/login", "POST", false),
        ["LinkFBRequest"] = new("/account/fb", "POST", false),
        ["LinkAppleRequest"] = new("/account/apple", "POST", false),
        ["TickRequest"] = new("/hb", "GET", false),
        ["LoadConfigRequest"] = new("/config/client", "GET", false),
        ["GetRewardsRequest"] = new("/rewards", "GET", false),
        ["ClaimRewardsRequest"] = new("/rewards/claim", "POST", false),
        ["LoadActivityConfigRequest"] = new("/activity/config", "GET", false),
        ["ListRankRequest"] = new("/rank/list", "GET", false),
        ["GetRankInfoRequest"] = new("/rank", "GET", false),
        ["UpdateRankScoreRequest"] = new("/rank", "POST", false),
        ["UpdateRankScoreByIdRequest"] = new("/rank_by_id", "POST", false),
        ["ListRankByIdRequest"] = new("/rank/list_by_id", "GET", false),
        ["ViewNewestRankByTypeRequest"] = new("/rank/view_newest", "GET", false),
        ["ListRankStarPlayersRequest"] = new("/rank/list_star_players", "GET", false),
        ["InviteeRecordRequest"] = new("/user/invitee_record", "POST", false),
        ["InviterStatusRequest"] = new("/user/inviter_status", "GET", false),
        ["UpdatePlayerInfoRequest"] = new("/user/info", "POST", false),
        ["CreateUserDataRequest"] = new("/profile", "POST", true),
        ["UpdateUserDataRequest"] = new("/profile", "PUT", true),
        ["GetUserDataRequest"] = new("/profile", "GET", false),
        ["PrepareOrderRequest"] = new("/purchase/prepare", "GET", true),
        ["VerifyOrderRequest"] = new("/purchase/verify", "POST", true),
        ["FinishOrderRequest"] = new("/purchase/finish", "POST", false),
        ["LoadOrdersRequest"] = new("/purchase/list", "GET", false),
    };
}
