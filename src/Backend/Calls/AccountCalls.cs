/*
 * Signs players in and ties provider accounts to players. SignIn checks the shape of the request,
 * then runs SignInLocked through BackendDatabase.InTransaction, where the one credential is turned
 * into a player id, a new player is created if the device or provider account is unknown, and
 * tokens are issued. LinkFB and LinkApple verify a provider token, look up the account's owner and
 * write the link for ctx.PlayerId, so they need a signed-in caller. The fields are set once in the
 * constructor and shared by all calls.
 */
using Backend.Security;
using Backend.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Plinthar.Protocol;

namespace Backend.Calls;

/// <summary>Sign-in by device proof, refresh token or provider token, and linking provider accounts to the signed-in player.</summary>
internal sealed class AccountCalls
{
    private readonly string _secret;
    private readonly SessionStore _sessions;
    private readonly SignedTokenVerifier _providers;
    /// <summary>
    /// Null leaves RegionInfo unset in the sign-in answer.
    /// </summary>
    private readonly RegionInfo? _region;
    private readonly ILogger _log;

    public AccountCalls(string secret, SessionStore sessions, SignedTokenVerifier providers, RegionInfo? region, ILogger log)
    {
        _secret = secret;
        _sessions = sessions;
        _providers = providers;
        _region = region;
        _log = log;
    }

    public CallResult SignIn(CallContext ctx, SignInRequest request)
    {
        // Two empty ids would compare as equal, so emptiness is tested on its own. The id later
        // selects the player and is bound to the issued tokens, so it must be the one in the
        // header.
        if (request.DeviceId.Length == 0 || request.DeviceId != ctx.Header.DeviceId)
        {
            return CallResult.Invalid("device id does not match the header");
        }

        // Counts the filled credential fields: a device proof together with a Facebook token gives
        // 2 and is refused, as is 0. SignInLocked relies on this, because its if chain would take
        // the first filled field and ignore the rest.
        int credentials = (request.CheckSecret.Length > 0 ? 1 : 0) + (request.RefreshToken.Length > 0 ? 1 : 0)
            + (request.FbToken.Length > 0 ? 1 : 0) + (request.AppleToken.Length > 0 ? 1 : 0);
        if (credentials != 1)
        {
            return CallResult.Invalid("exactly one credential is needed");
        }

        // A text exactly as long as its limit passes. An empty Apple auth code passes too, since
        // other credentials come without one; SignInLocked refuses it for Apple.
        if (!Limits.Fits(request.AdjId, Limits.Id) || !Limits.Fits(request.FirebaseId, Limits.Token)
            || !Limits.Fits(request.RefreshToken, Limits.Token) || !Limits.Fits(request.AppleAuthCode, Limits.Token))
        {
            return CallResult.Invalid("sign-in field too long");
        }

        // The look-up and the writes that follow from it belong together: a player created without
        // its device mapping or provider link could not be found by the next sign-in.
        return BackendDatabase.InTransaction(ctx.Db, () => SignInLocked(ctx, request));
    }

    public CallResult LinkFB(CallContext ctx, LinkFBRequest request)
    {
        if (!_providers.TryVerify(SignedTokenVerifier.Facebook, request.FbToken, ctx.NowMs, out ProviderIdentity identity))
        {
            return CallResult.Invalid("facebook token rejected");
        }

        ulong? owner = PlayerStore.FindByProvider(ctx.Db, SignedTokenVerifier.Facebook, identity.Subject);
        // No owner, or the caller as owner, goes on, so linking the same account again succeeds.
        // If player 7 calls and the owner is 9, the link is refused and 9 keeps the account.
        if (owner is not null && owner != ctx.PlayerId)
        {
            return CallResult.Fail(ErrorCode.FacebookIsLinkedError, "Facebook account is linked to another player");
        }

        PlayerStore.Link(ctx.Db, ctx.PlayerId, SignedTokenVerifier.Facebook, identity);
        _log.LogInformation("[Account] player {Player} linked facebook {Account}", ctx.PlayerId, LogMask.Of(identity.Subject));
        return CallResult.Ok(new LinkFBResponse
        {
            PlayerId = ctx.PlayerId,
            FbId = identity.Subject,
            FbName = identity.Name,
            FbEmail = identity.Email,
        });
    }

    public CallResult LinkApple(CallContext ctx, LinkAppleRequest request)
    {
        // The auth code must have 1 to 4096 characters; this is tested first, so the token is not
        // verified for a request without a usable code.
        if (request.AppleAuthCode.Length is 0 or > Limits.Token
            || !_providers.TryVerify(SignedTokenVerifier.Apple, request.AppleToken, ctx.NowMs, out ProviderIdentity identity))
        {
            return CallResult.Invalid("apple token rejected");
        }

        ulong? owner = PlayerStore.FindByProvider(ctx.Db, SignedTokenVerifier.Apple, identity.Subject);
        if (owner is not null && owner != ctx.PlayerId)
        {
            return CallResult.Fail(ErrorCode.AppleIdIsLinkedError, "Apple account is linked to another player");
        }

        PlayerStore.Link(ctx.Db, ctx.PlayerId, SignedTokenVerifier.Apple, identity);
        _log.LogInformation("[Account] player {Player} linked apple {Account}", ctx.PlayerId, LogMask.Of(identity.Subject));
        return CallResult.Ok(new LinkAppleResponse
        {
            PlayerId = ctx.PlayerId,
            AppleAccountId = identity.Subject,
            AppleEmail = identity.Email,
        });
    }

    /// <summary>
    /// Must run inside the transaction opened by SignIn and with exactly one credential filled.
    /// Each branch either returns a failure or sets kind and playerId for the common part that
    /// issues the tokens.
    /// </summary>
    private CallResult SignInLocked(CallContext ctx, SignInRequest request)
    {
        SqliteConnection db = ctx.Db;
        string deviceId = request.DeviceId;
        bool isNew = false;
        ulong playerId;
        string kind;

        if (request.CheckSecret.Length > 0)
        {
            kind = "device";
            // Checked before the look-up, so a device id without a valid proof neither finds a
            // player nor creates one.
            if (!DeviceProof.Matches(deviceId, _secret, request.CheckSecret))
            {
                return CallResult.Invalid("device proof rejected");
            }

            ulong? known = PlayerStore.FindByDevice(db, deviceId);
            if (known is null)
            {
                playerId = PlayerStore.Create(db, ctx.NowMs);
                PlayerStore.MapDevice(db, deviceId, playerId);
                isNew = true;
            }
            else
            {
                playerId = known.Value;
            }
        }
        else if (request.RefreshToken.Length > 0)
        {
            kind = "refresh";
            // The session store's own code and message are passed on. This branch creates no
            // player, so isNew stays false.
            SessionCheck check = _sessions.Redeem(db, request.RefreshToken, deviceId, ctx.NowMs);
            if (!check.Ok)
            {
                return CallResult.Fail(check.Code, check.Message);
            }

            playerId = check.PlayerId;
        }
        else
        {
            // The first two credentials are empty here and exactly one is filled, so no Facebook
            // token means an Apple token.
            string provider = request.FbToken.Length > 0 ? SignedTokenVerifier.Facebook : SignedTokenVerifier.Apple;
            string token = request.FbToken.Length > 0 ? request.FbToken : request.AppleToken;
            kind = provider;
            if ((provider == SignedTokenVerifier.Apple && request.AppleAuthCode.Length == 0)
                || !_providers.TryVerify(provider, token, ctx.NowMs, out ProviderIdentity identity))
            {
                return CallResult.Invalid(provider + " token rejected");
            }

            ulong? known = PlayerStore.FindByProvider(db, provider, identity.Subject);
            if (known is null)
            {
                playerId = PlayerStore.Create(db, ctx.NowMs);
                isNew = true;
            }
            else
            {
                playerId = known.Value;
            }

            // Runs for known players as well as new ones, and before the row is read back below,
            // so the answer is built from the row as it stands after linking.
            PlayerStore.Link(db, playerId, provider, identity);
        }

        PlayerStore.SetAttribution(db, playerId, request.AdjId, request.FirebaseId);
        IssuedTokens tokens = _sessions.Issue(db, playerId, deviceId, ctx.NowMs);
        PlayerRow player = PlayerStore.Find(db, playerId)!;
        _log.LogInformation(
            "[Account] sign-in {Kind} player {Player} device {Device} new {New} token {Token}",
            kind,
            playerId,
            LogMask.Of(deviceId),
            isNew,
            LogMask.Of(tokens.AccessToken));

        var response = new SignInResponse
        {
            PlayerId = playerId,
            AccessToken = tokens.AccessToken,
            RefreshToken = tokens.RefreshToken,
            FbId = player.FbId,
            FbName = player.FbName,
            FbEmail = player.FbEmail,
            AppleAccountId = player.AppleId,
            AppleEmail = player.AppleEmail,
            Expire = tokens.ExpireMs,
            IsNewPlayer = isNew,
            ServerTs = (ulong)ctx.NowMs,
        };
        // Protobuf messages are mutable and _region is shared between calls, so each answer gets
        // its own copy.
        if (_region is not null)
        {
            response.RegionInfo = _region.Clone();
        }

        return CallResult.Ok(response);
    }
}
