using System.Globalization;
using Google.Protobuf;
using LuaHost;
using Plinthar.Core;
using Plinthar.Hub.Server.Https;
using Plinthar.Protocol;

namespace Scripts;

/// <summary>
/// The backend calls the scripts make: rewards, the activity configuration, leaderboards, the public name and
/// avatar, invitations. Each call fills one request, sends it through <see cref="HttpsMsgHub"/> and hands the outcome
/// to its own callback on the main thread, in a later frame. Callbacks of a released script environment are dropped.
/// </summary>
public static class APIHelper
{
    /// <summary>Page size sent for a leaderboard count of 0 or less.</summary>
    public const int DefaultPageSize = 50;

    public static void GetRewardsRequest(Action<GetRewardsResponse?>? callback) =>
        SendPlain(new GetRewardsRequest(), callback);

    public static void ClaimRewardsRequest(string? id, Action<ClaimRewardsResponse?>? callback) =>
        SendPlain(new ClaimRewardsRequest { Id = Required(id, nameof(id)) }, callback);

    /// <summary>Asks for the activity configuration; on failure only the log hears of it (the callback does not run).</summary>
    public static void RequestActivityConfig(string? configMd5, Action<LoadActivityConfigResponse?>? callback)
    {
        var request = new LoadActivityConfigRequest { ConfigMd5 = Required(configMd5, nameof(configMd5)) };
        Action<LoadActivityConfigResponse>? onResp = callback is null ? null : ScriptCallbacks.Bind<LoadActivityConfigResponse>(r => callback(r));
        HttpsMsgHub.Instance.Send(request, onResp, OnError<LoadActivityConfigResponse>);
    }

    /// <summary>A page of the player's board of a type; the callback gets (code, response or nil).</summary>
    public static void RankListRank(ListRankRequestParam? param, Action<ErrorCode, ListRankResponse?>? callback)
    {
        ArgumentNullException.ThrowIfNull(param);
        if (param.RankDataParam is null)
        {
            throw new ArgumentNullException(nameof(param), "RankDataParam is nil");
        }
        var rankData = new RankData();
        param.RankDataParam.AssignToRankData(rankData);
        SendCoded(new ListRankRequest { RankData = rankData, Count = PageSize(param.Count) }, callback, emptyOnError: false);
    }

    public static void RankListRankById(ListRankByIdRequestParam? param, Action<ErrorCode, ListRankByIdResponse?>? callback)
    {
        ArgumentNullException.ThrowIfNull(param);
        var request = new ListRankByIdRequest
        {
            RankId = Required(param.RankId, nameof(param.RankId)),
            Score = NonNegative(param.Score),
            Score2 = NonNegative(param.Score2),
            Count = PageSize(param.Count),
        };
        SendCoded(request, callback, emptyOnError: false);
    }

    /// <summary>The star players of a board type; the request has no page size.</summary>
    public static void RankListRankStarPlayers(ListRankRequestByTypeParam? param, Action<ErrorCode, ListRankStarPlayersResponse?>? callback)
    {
        ArgumentNullException.ThrowIfNull(param);
        var request = new ListRankStarPlayersRequest { RankType = Required(param.RankType, nameof(param.RankType)) };
        CopyGroupArgs(param.GroupArgs, request.GroupArgs);
        SendCoded(request, callback, emptyOnError: false);
    }

    public static void RankGetRankInfo(string? rankType, Action<GetRankInfoResponse?>? callback) =>
        SendPlain(new GetRankInfoRequest { RankType = Required(rankType, nameof(rankType)) }, callback);

    public static void RankUpdateRankScore(RankDataParam? param, Action<UpdateRankScoreResponse?>? callback)
    {
        ArgumentNullException.ThrowIfNull(param);
        var rankData = new RankData();
        param.AssignToRankData(rankData);
        SendPlain(new UpdateRankScoreRequest { RankData = rankData }, callback);
    }

    public static void RankUpdateRankScoreById(RankDataParamById? param, Action<ErrorCode, UpdateRankScoreByIdResponse?>? callback)
    {
        ArgumentNullException.ThrowIfNull(param);
        var request = new UpdateRankScoreByIdRequest
        {
            RankId = Required(param.RankId, nameof(param.RankId)),
            Score = NonNegative(param.Score),
            Score2 = NonNegative(param.Score2),
        };
        SendCoded(request, callback, emptyOnError: false);
    }

    /// <summary>The newest board of a type; a failure gives the code and an empty response, without a log line.</summary>
    public static void RankViewNewestRankByType(ListRankRequestByTypeParam? param, Action<ErrorCode, ViewNewestRankByTypeResponse?>? callback)
    {
        ArgumentNullException.ThrowIfNull(param);
        var request = new ViewNewestRankByTypeRequest
        {
            RankType = Required(param.RankType, nameof(param.RankType)),
            Count = PageSize(param.Count),
        };
        CopyGroupArgs(param.GroupArgs, request.GroupArgs);
        SendCoded(request, callback, emptyOnError: true);
    }

    /// <summary>Sets the public name and avatar; a failure gives the code and an empty response, without a log line.</summary>
    public static void UpdatePlayerInfo(PlayerInfoParam? param, Action<ErrorCode, UpdatePlayerInfoResponse?>? callback)
    {
        ArgumentNullException.ThrowIfNull(param);
        var request = new UpdatePlayerInfoRequest { Name = Required(param.Name, nameof(param.Name)), Avatar = param.Avatar };
        SendCoded(request, callback, emptyOnError: true);
    }

    /// <summary>
    /// Records the player as invited by <paramref name="inviterId"/> (a 32-bit integer in text); an id that does not
    /// parse answers false at once, without a request.
    /// </summary>
    public static void RequestInviteeRecord(string? inviterId, int status, Action<bool>? callback)
    {
        Action<bool>? bound = callback is null ? null : ScriptCallbacks.Bind(callback);
        if (!int.TryParse(inviterId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
        {
            bound?.Invoke(false);
            return;
        }
        var request = new InviteeRecordRequest { InviterId = (ulong)(long)id, Status = status };
        HttpsMsgHub.Instance.Send<InviteeRecordResponse>(
            request,
            _ => bound?.Invoke(true),
            (code, text, response) =>
            {
                OnError(code, text, response);
                bound?.Invoke(false);
            });
    }

    public static void RequestMyInviteesStatus(Action<InviterStatusResponse?>? callback) =>
        SendPlain(new InviterStatusRequest(), callback);

    /// <summary>The page size sent for a script's count: 0 or less becomes <see cref="DefaultPageSize"/>.</summary>
    internal static uint PageSize(int count) => count <= 0 ? DefaultPageSize : (uint)count;

    private static uint NonNegative(int score) => score < 0 ? 0u : (uint)score;

    private static string Required(string? value, string name) =>
        value ?? throw new ArgumentNullException(name, name + " is nil");

    private static void CopyGroupArgs(Dictionary<string, string>? from, Google.Protobuf.Collections.MapField<string, string> to)
    {
        if (from is null)
        {
            return;
        }
        foreach (KeyValuePair<string, string> pair in from)
        {
            to[pair.Key] = pair.Value;
        }
    }

    /// <summary>callback(response) on success; a log line and callback(nil) on failure.</summary>
    private static void SendPlain<TResp>(IMessage request, Action<TResp?>? callback) where TResp : class, IMessage<TResp>, new()
    {
        Action<TResp?>? bound = callback is null ? null : ScriptCallbacks.Bind(callback);
        HttpsMsgHub.Instance.Send<TResp>(
            request,
            response => bound?.Invoke(response),
            (code, text, response) =>
            {
                OnError(code, text, response);
                bound?.Invoke(null);
            });
    }

    /// <summary>
    /// callback(success, response) on success; on failure callback(code, nil) after a log line, or, with
    /// <paramref name="emptyOnError"/>, callback(code, an empty response) without one.
    /// </summary>
    private static void SendCoded<TResp>(IMessage request, Action<ErrorCode, TResp?>? callback, bool emptyOnError) where TResp : class, IMessage<TResp>, new()
    {
        Action<ErrorCode, TResp?>? bound = callback is null ? null : ScriptCallbacks.Bind(callback);
        HttpsMsgHub.Instance.Send<TResp>(
            request,
            response => bound?.Invoke(ErrorCode.Success, response),
            (code, text, response) =>
            {
                if (emptyOnError)
                {
                    bound?.Invoke(code, response);
                    return;
                }
                OnError(code, text, response);
                bound?.Invoke(code, null);
            });
    }

    private static void OnError<TResp>(ErrorCode errorCode, string errMsg, TResp response) =>
        UtilsLog.W("{0}{1}{2}{3}{4}", response, " errorCode: ", errorCode.ToString(), " errMsg: ", errMsg);
}
