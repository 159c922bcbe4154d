/*
 * Maps a path and a method text to the route that parses and handles the call. The constructor
 * fills the table from the handler objects it is given, and after that it is only read, so
 * look-ups need no lock. Paths tells what to serve and Find picks the route for one request. A
 * route's Parser and Handle belong together, because Handle casts its message to the type that
 * Parser produces.
 */
using Google.Protobuf;
using Plinthar.Protocol;

namespace Backend.Calls;

/// <summary>
/// The 25 calls keyed by path and the header's method text: every call arrives as an HTTP POST, so "/rank" and "/profile"
/// are told apart by the method field of the enciphered header.
/// </summary>
internal sealed class CallTable
{
    /// <summary>
    /// Both parts of the key compare by exact characters, so "/Rank" or "get" matches nothing.
    /// </summary>
    private readonly Dictionary<(string Path, string Method), CallRoute> _routes = [];

    public CallTable(AccountCalls account, ProfileCalls profile, PurchaseCalls purchase, OtherCalls other, RankCalls rank, ShareCalls share)
    {
        // The boolean is NeedsLogin. Only this call and "/config/client" pass false; their
        // handlers must not rely on ctx.PlayerId, which is 0 for calls without sign-in.
        Add<SignInRequest>("/account/login", "POST", false, SignInRequest.Parser, account.SignIn);
        Add<LinkFBRequest>("/account/fb", "POST", true, LinkFBRequest.Parser, account.LinkFB);
        Add<LinkAppleRequest>("/account/apple", "POST", true, LinkAppleRequest.Parser, account.LinkApple);
        Add<TickRequest>("/hb", "GET", true, TickRequest.Parser, other.Tick);
        Add<LoadConfigRequest>("/config/client", "GET", false, LoadConfigRequest.Parser, other.LoadConfig);
        Add<GetRewardsRequest>("/rewards", "GET", true, GetRewardsRequest.Parser, other.GetRewards);
        Add<ClaimRewardsRequest>("/rewards/claim", "POST", true, ClaimRewardsRequest.Parser, other.ClaimRewards);
        Add<LoadActivityConfigRequest>("/activity/config", "GET", true, LoadActivityConfigRequest.Parser, other.LoadActivityConfig);
        Add<ListRankRequest>("/rank/list", "GET", true, ListRankRequest.Parser, rank.ListRank);
        Add<GetRankInfoRequest>("/rank", "GET", true, GetRankInfoRequest.Parser, rank.GetRankInfo);
        Add<UpdateRankScoreRequest>("/rank", "POST", true, UpdateRankScoreRequest.Parser, rank.UpdateRankScore);
        Add<UpdateRankScoreByIdRequest>("/rank_by_id", "POST", true, UpdateRankScoreByIdRequest.Parser, rank.UpdateRankScoreById);
        Add<ListRankByIdRequest>("/rank/list_by_id", "GET", true, ListRankByIdRequest.Parser, rank.ListRankById);
        Add<ViewNewestRankByTypeRequest>("/rank/view_newest", "GET", true, ViewNewestRankByTypeRequest.Parser, rank.ViewNewestRankByType);
        Add<ListRankStarPlayersRequest>("/rank/list_star_players", "GET", true, ListRankStarPlayersRequest.Parser, rank.ListRankStarPlayers);
        Add<InviteeRecordRequest>("/user/invitee_record", "POST", true, InviteeRecordRequest.Parser, share.InviteeRecord);
        Add<InviterStatusRequest>("/user/inviter_status", "GET", true, InviterStatusRequest.Parser, share.InviterStatus);
        Add<UpdatePlayerInfoRequest>("/user/info", "POST", true, UpdatePlayerInfoRequest.Parser, other.UpdatePlayerInfo);
        Add<CreateUserDataRequest>("/profile", "POST", true, CreateUserDataRequest.Parser, profile.CreateUserData);
        Add<UpdateUserDataRequest>("/profile", "PUT", true, UpdateUserDataRequest.Parser, profile.UpdateUserData);
        Add<GetUserDataRequest>("/profile", "GET", true, GetUserDataRequest.Parser, profile.GetUserData);
        Add<PrepareOrderRequest>("/purchase/prepare", "GET", true, PrepareOrderRequest.Parser, purchase.PrepareOrder);
        Add<VerifyOrderRequest>("/purchase/verify", "POST", true, VerifyOrderRequest.Parser, purchase.VerifyOrder);
        Add<FinishOrderRequest>("/purchase/finish", "POST", true, FinishOrderRequest.Parser, purchase.FinishOrder);
        Add<LoadOrdersRequest>("/purchase/list", "GET", true, LoadOrdersRequest.Parser, purchase.LoadOrders);
    }

    public int Count => _routes.Count;

    /// <summary>The distinct paths, each to be served once.</summary>
    public IEnumerable<string> Paths
    {
        get
        {
            // "/rank" has two routes and "/profile" three, so the 25 routes give 22 paths. The
            // iterator runs lazily, and each enumeration starts with a new set.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (CallRoute route in _routes.Values)
            {
                if (seen.Add(route.Path))
                {
                    yield return route.Path;
                }
            }
        }
    }

    /// <summary>
    /// Null when the pair is unknown, also for a known path with another method: "/hb" with "POST"
    /// finds nothing.
    /// </summary>
    public CallRoute? Find(string path, string method) => _routes.GetValueOrDefault((path, method));

    /// <summary>
    /// TRequest makes the compiler check that parser and handler agree on one message type, which
    /// the untyped CallRoute cannot express.
    /// </summary>
    private void Add<TRequest>(string path, string method, bool needsLogin, MessageParser<TRequest> parser, Func<CallContext, TRequest, CallResult> handler)
        where TRequest : IMessage<TRequest>
    {
        // Dictionary.Add throws on a repeated path and method, so a clash stops construction
        // instead of replacing a route unnoticed. The cast fails if Handle is given a message from
        // another route's parser.
        _routes.Add((path, method), new CallRoute(typeof(TRequest).Name, path, method, needsLogin, parser, (ctx, message) => handler(ctx, (TRequest)message)));
    }
}
