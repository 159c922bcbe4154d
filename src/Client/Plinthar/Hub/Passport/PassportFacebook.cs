using Engine;
using Plinthar.Core;
using Plinthar.Protocol;
using Plinthar.Service;
using Plinthar.Service.Base;
using Plinthar.Service.Services.Facebook;

namespace Plinthar.Hub.Passport;

/// <summary>The Facebook sign-in provider: the Facebook token for the backend, the asked-for permissions, and re-authorisation.</summary>
public sealed class PassportFacebook : PassportBase<PassportFacebook>
{
    /// <summary>Integer preference: 1 asks for a re-authorisation at the next sign-in check.</summary>
    public const string TokenKeyReAuth = "FBAccessTokenReauth";

    public override string GUID => "[Login-FB]";

    /// <summary>The service hub's Facebook adapter, made when the service configuration has a "Facebook" section.</summary>
    protected override IServiceAuth? Adapter => ServiceHub.Instance.ServiceFacebook;

    protected override void ListenForReAuth(IServiceAuth adapter, IServiceAuth.UserLoginCallback listener, bool listen)
    {
        if (adapter is ServiceFacebook facebook)
        {
            if (listen)
            {
                facebook.OnReAuthAccessTokenOver += listener;
            }
            else
            {
                facebook.OnReAuthAccessTokenOver -= listener;
            }
        }
    }

    protected override string? ProfileAccountId => ProfileGlobal?.FacebookId;

    protected override string EmptyTokenText => "GetToken: IsLoggedInAndEmptyFacebookToken";

    protected override string TokenSuccessText => "GetToken5";

    public override bool CheckTokenData(TokenData? tokenData) => tokenData is not null && !string.IsNullOrEmpty(tokenData.Token);

    /// <summary>The permission codes the framework configuration asks for: login token 1, basic info 2, publish 3, friend list 4.</summary>
    public int[] getPermissions()
    {
        PlintharConfig config = PlintharConfig.Instance;
        var codes = new List<int>(4);
        if (config.kUserPermissionLoginToken)
        {
            codes.Add(1);
        }
        if (config.kUserPermissionBasicInfo)
        {
            codes.Add(2);
        }
        if (config.kUserPermissionPublish)
        {
            codes.Add(3);
        }
        if (config.kUserPermissionFriendList)
        {
            codes.Add(4);
        }
        return codes.ToArray();
    }

    /// <summary>
    /// Starts a re-authorisation when the preference asks for one; its token data (or null) reaches
    /// <paramref name="callback"/> later. False when none was started.
    /// </summary>
    public bool ReAuth(Action<TokenData?>? callback)
    {
        L("ReAuth1: " + (IsLogin() ? "True" : "False"));
        if (EngineRuntime.Current.Preferences.GetInt(TokenKeyReAuth, 0) != 1 || !IsSupported())
        {
            return false;
        }
        L("ReAuth2: " + (IsLogin() ? "True" : "False"));
        ServiceHub.Instance.TrackEvent("FacebookReAuthPop", (string?)null);
        if (callback is not null)
        {
            SetCallback((serviceName, info, error) =>
            {
                L($"ReAuth plugInId {serviceName} userInfo {info?.Id} error {error.ErrorNumber}");
                if (error.ErrorNumber != ServiceError.Success || info is null)
                {
                    E("ReAuth: " + error.ErrorMessage);
                    ServiceHub.Instance.TrackEvent("FacebookReAuthFailure", (string?)null);
                    callback(null);
                    return;
                }
                L("ReAuth5");
                EngineRuntime.Current.Preferences.SetInt(TokenKeyReAuth, 0);
                ServiceHub.Instance.TrackEvent("FacebookReAuthSuccess", (string?)null);
                callback(new TokenData { Token = info.Token });
            });
        }
        L("ReAuth3");
        ((ServiceFacebook)Service()!).ReAuthToken(getPermissions());
        L("ReAuth4");
        return true;
    }

    protected override void FillRequest(SignInRequest request, TokenData tokenData) => request.FbToken = tokenData.Token;

    protected override TokenData MakeTokenData(ServiceLoginInfo info) => new() { Token = info.Token ?? "" };

    protected override int[] LoginPermissions() => getPermissions();

    protected override void LogIsBind(bool bound, string? id) => L($"IsBind:{bound}, facebookId:{id}");
}
