using Plinthar.Protocol;
using Plinthar.Service;
using Plinthar.Service.Base;
using Sdk.Apple;

namespace Plinthar.Hub.Passport;

/// <summary>
/// The Sign in with Apple provider: the identity token and authorisation code for the backend. The plug-in does not
/// support this platform and the service hub makes no Apple adapter, so it is never supported here.
/// </summary>
public sealed class PassportApple : PassportBase<PassportApple>
{
    public override string GUID => "[Login-Apple]";

    /// <summary>The service hub's Apple adapter, where the plug-in supports the platform.</summary>
    protected override IServiceAuth? Adapter => AppleAuthPlugin.Instance.IsCurrentPlatformSupported ? ServiceHub.Instance.ServiceApple : null;

    protected override string? ProfileAccountId => ProfileGlobal?.AppleAccountId;

    protected override string EmptyTokenText => "GetToken: IsLoggedInAndEmptyToken";

    protected override string TokenSuccessText => "GetToken 5";

    public override bool CheckTokenData(TokenData? tokenData) =>
        tokenData is not null && !string.IsNullOrEmpty(tokenData.Token) && !string.IsNullOrEmpty(tokenData.Code);

    public override bool IsBind()
    {
        L("IsBind1");
        return base.IsBind();
    }

    public override bool IsLogin()
    {
        L("IsLogin1");
        return base.IsLogin();
    }

    protected override void FillRequest(SignInRequest request, TokenData tokenData)
    {
        request.AppleToken = tokenData.Token;
        request.AppleAuthCode = tokenData.Code;
    }

    protected override TokenData MakeTokenData(ServiceLoginInfo info) => new() { Token = info.TokenApple ?? "", Code = info.CodeApple ?? "" };

    protected override void LogIsBind(bool bound, string? id) => L($"IsBind:{bound}, appleId:{id}");
}
