/*
 * Joins two jobs over one Facebook SDK instance: the player's account and the reporting of app
 * events. Init comes first, and the SDK finishes starting through a callback; until it has, the
 * tracking methods drop what they are given. On the account side a request opens a dialog, and its
 * callback reads the SDK's current access token, brings _serviceLoginInfo up to date and invokes
 * the listener list for that kind of request. That record is shared by the login,
 * re-authorisation, permission and profile paths, so a change in one shows in the others. On the
 * event side a JSON payload is flattened to text parameters, and two event names get special
 * treatment in Track.
 */
using System.Globalization;
using System.Text.Json;
using Plinthar.Core;
using Plinthar.Hub.Ad;
using Plinthar.Service.Base;
using Plinthar.Service.Config;
using Sdk.Adjust;
using Sdk.Facebook;

namespace Plinthar.Service.Services.Facebook;

/// <summary>
/// The Facebook adapter: starts the SDK, runs the login, re-authorisation, permission and profile dialogs and tells
/// their results to its listener lists, and turns game events, ad events and purchases into app events.
/// </summary>
public class ServiceFacebook : ServiceBase, IServiceTrack, IServiceAuth
{
    /// <summary>
    /// Null until a login, re-authorisation or permission change yields a token, and again after
    /// Logout. Some paths replace the object and others edit it in place, so a caller holding the
    /// result of GetUserInfo may see it change or go stale.
    /// </summary>
    private ServiceLoginInfo? _serviceLoginInfo;
    private IServiceAuth.UserLoginCallback? _onLoginOver;
    private IServiceAuth.UserLoginCallback? _onLogoutOver;
    private IServiceAuth.UserLoginCallback? _onRefreshUserInfoOver;
    private IServiceAuth.UserLoginCallback? _onChangePermissionOver;
    private IServiceAuth.UserLoginCallback? _onReAuthAccessTokenOver;
    private ServiceConfigFacebook? _configFacebook;

    public event IServiceAuth.UserLoginCallback? OnLoginOver
    {
        add => AtomicDelegate.Add(ref _onLoginOver, value);
        remove => AtomicDelegate.Remove(ref _onLoginOver, value);
    }

    public event IServiceAuth.UserLoginCallback? OnLogoutOver
    {
        add => AtomicDelegate.Add(ref _onLogoutOver, value);
        remove => AtomicDelegate.Remove(ref _onLogoutOver, value);
    }

    public event IServiceAuth.UserLoginCallback? OnRefreshUserInfoOver
    {
        add => AtomicDelegate.Add(ref _onRefreshUserInfoOver, value);
        remove => AtomicDelegate.Remove(ref _onRefreshUserInfoOver, value);
    }

    public event IServiceAuth.UserLoginCallback? OnChangePermissionOver
    {
        add => AtomicDelegate.Add(ref _onChangePermissionOver, value);
        remove => AtomicDelegate.Remove(ref _onChangePermissionOver, value);
    }

    public event IServiceAuth.UserLoginCallback? OnReAuthAccessTokenOver
    {
        add => AtomicDelegate.Add(ref _onReAuthAccessTokenOver, value);
        remove => AtomicDelegate.Remove(ref _onReAuthAccessTokenOver, value);
    }

    private static FacebookSdk FB => FacebookSdk.Instance;

    public override void Init(ServiceConfigBase config)
    {
        base.Init(config);
        _configFacebook = config as ServiceConfigFacebook;
        if (_configFacebook is null)
        {
            ReportConfigError("config Facebook is null. please check");
            return;
        }
        LogEnable = true;
        // An SDK that is already running only needs the activation call. Otherwise activation
        // waits for OnInitComplete, so it happens once on either path.
        if (FB.IsInitialized)
        {
            FB.ActivateApp();
        }
        else
        {
            FB.Init(OnInitComplete, OnHideUnity);
        }
        L("ServiceConfigFacebook.Init ----> the fb appId is {0}", FB.AppId);
    }

    /// <summary>
    /// The tracking id comes from Adjust, not Facebook, and is "" while Adjust has none.
    /// </summary>
    public string GetTrackID() => AdjustSdk.Instance.GetAdid() ?? string.Empty;

    public void UpdateUserProperty(string propertyName, object value)
    {
    }

    public void Start()
    {
    }

    public void TrackAdRevenue(double revenue, string? network, string? adUnit, string? placement, string? countryCode, string? adFormat)
    {
    }

    /// <summary>
    /// Needs the record as well as the SDK's own session: a session the SDK already holds does not
    /// count until Login has built the record from its token.
    /// </summary>
    public bool CheckLoggedIn() => FB.IsLoggedIn && _serviceLoginInfo is not null;

    /// <summary>The SDK holds a current access token that has not expired.</summary>
    public bool _IsTokenExists() => FB.CurrentAccessToken is { } token && token.ExpirationTime > FB.UtcClock();

    public ServiceLoginInfo? GetUserInfo() => _serviceLoginInfo;

    public void Login(int[] permissions)
    {
        E("ServiceFacebook.Login");
        var names = PermissionNames(permissions);
        // With an unexpired token no dialog opens, the requested permissions are not used, and the
        // listeners are told before Login returns.
        if (_IsTokenExists())
        {
            E("ServiceFacebook.Login ----> there is a existing token");
            ProcessLogin();
            return;
        }
        OpenDialog(names, AuthCallback);
    }

    public void Logout()
    {
        FB.LogOut();
        // Cleared before the listeners run, so CheckLoggedIn is already false for them.
        _serviceLoginInfo = null;
        Volatile.Read(ref _onLogoutOver)?.Invoke(Name, null, Ok());
    }

    /// <summary>
    /// Opens the dialog even when a valid token exists, unlike Login, and answers through
    /// OnReAuthAccessTokenOver.
    /// </summary>
    public void ReAuthToken(int[] permissions)
    {
        L("ServiceFacebook ReAuthToken 1");
        OpenDialog(PermissionNames(permissions), ReAuthCallback);
    }

    public void ChangePermission(int[] permissions)
    {
        L("ServiceFacebook.ChangePermission");
        OpenDialog(PermissionNames(permissions), PermissionCallback);
    }

    public void RefreshUserInfo()
    {
        L("ServiceFacebook.Refreshing LoginProfile");
        // The reply is tested in order: cancelled, then error, then no login. The last is checked
        // on arrival because the player may have logged out while the request was under way.
        FB.API("/me?fields=name,id,email,picture", "GET", result =>
        {
            var listeners = Volatile.Read(ref _onRefreshUserInfoOver);
            if (result.Cancelled)
            {
                listeners?.Invoke(Name, _serviceLoginInfo, new ServiceErrorInfo(ServiceError.UserCanceled, 0, "canceled"));
                return;
            }
            if (!string.IsNullOrEmpty(result.Error))
            {
                listeners?.Invoke(Name, _serviceLoginInfo, new ServiceErrorInfo(ServiceError.ChannelError, -1, result.Error));
                return;
            }
            var info = _serviceLoginInfo;
            if (info is null)
            {
                listeners?.Invoke(Name, null, new ServiceErrorInfo(ServiceError.NotLogin, 0, "should login first"));
                return;
            }
            // Edits the shared record in place; the token, id and permissions stay as they were.
            // Only the name and email are taken from the reply, though the request also asks for
            // the id and picture.
            info.Name = TextMember(result.ResultDictionary, "name");
            info.Email = TextMember(result.ResultDictionary, "email");
            L("ServiceFacebook.Refreshing LoginProfile {0}  {1}", info.Name, info.Email);
            listeners?.Invoke(Name, info, Ok());
        });
    }

    public void Track(string eventName, string? info)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            return;
        }
        if (string.IsNullOrEmpty(info))
        {
            // An empty payload becomes an empty object, so an ordinary event is still sent,
            // without parameters. FTE_Step and Finish_Level need members it lacks, so they end in
            // the catch below.
            info = "{}";
        }
        if (!FB.IsInitialized)
        {
            return;
        }
        try
        {
            if (eventName == "FTE_Step")
            {
                // This event is sent twice: here under Facebook's tutorial name with the added
                // members, then below under its own name with a freshly parsed payload. The
                // indexer throws when unique_id is missing, which stops both.
                var parameters = Parameters(info);
                parameters["fb_content_id"] = parameters["unique_id"];
                parameters["fb_success"] = 1;
                FB.LogAppEvent("fb_mobile_tutorial_completion", 0.0, parameters);
            }
            else if (eventName == "Finish_Level")
            {
                var parameters = Parameters(info);
                // Parameters turns every value into text, so a level_result of 0 and one of "0"
                // both match.
                if (parameters["level_result"] is string result && result == "0")
                {
                    // The cast holds because Parameters stores only strings; the parse turns the
                    // id into a number. For example, level_id "12" with level_result "0" sends
                    // fb_mobile_level_achieved with fb_level 12, while level_id "12a" throws and
                    // sends nothing.
                    parameters["fb_level"] = int.Parse((string)parameters["level_id"], NumberStyles.Integer, CultureInfo.InvariantCulture);
                    FB.LogAppEvent("fb_mobile_level_achieved", 0.0, parameters);
                }
                // Finish_Level never goes out under its own name: a result other than "0" sends
                // nothing at all.
                return;
            }
            FB.LogAppEvent(eventName, 0.0, Parameters(info));
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or FormatException or OverflowException or InvalidCastException or InvalidOperationException)
        {
            // A malformed payload, a missing member or a number that does not parse costs only the
            // event; the caller sees no exception.
            W("facebook send event invalid json");
            L("Error is " + ex.Message);
        }
    }

    public void TrackAdEvent(AdType adType, AdEventType eventType)
    {
        if (!FB.IsInitialized)
        {
            return;
        }
        if (adType != AdType.Interstitial && adType != AdType.Rewarded)
        {
            W("Ad Type Not Supported");
            return;
        }
        if (eventType != AdEventType.Impression && eventType != AdEventType.Click)
        {
            W("Ad Event Type Not Supported");
            return;
        }
        // The two guards above leave two ad types and two event types, so each conditional needs
        // to test just one value. A click on a rewarded ad, for instance, is logged as AdClick
        // with ad_type Rewarded and the value 1.0.
        FB.LogAppEvent(eventType == AdEventType.Impression ? "AdImpression" : "AdClick", 1.0, new Dictionary<string, object>
        {
            ["ad_type"] = adType == AdType.Interstitial ? "Interstitial" : "Rewarded",
        });
    }

    public void TrackPurchase(decimal price, string? currency, string? productId, string? transactionId, bool isTest, ulong revenueInUsdCents, ulong revenueTotal, string? receipt)
    {
        // Test purchases are kept out of the reported revenue. For real ones the price, currency
        // and product id are passed on; the transaction id, receipt and revenue totals are not.
        if (isTest || !FB.IsInitialized)
        {
            return;
        }
        FB.LogPurchase(price, currency, new Dictionary<string, object> { ["product_id"] = productId ?? "" });
    }

    private static void OnInitComplete()
    {
        // The callback can arrive without the SDK being ready, so the state is checked before
        // activating.
        if (FB.IsInitialized)
        {
            FB.ActivateApp();
        }
    }

    private static void OnHideUnity(bool shown)
    {
    }

    private static ServiceErrorInfo Ok() => new(ServiceError.Success, 0, null);

    /// <summary>
    /// Turns the game's permission codes into Facebook's names. Null gives an empty list, a
    /// repeated code counts once, and a code outside the range or without a case adds nothing.
    /// FriendList and BaseInfo, given in that order, yield public_profile, email, user_friends.
    /// </summary>
    private static List<string> PermissionNames(int[]? permissions)
    {
        var names = new List<string>(4);
        if (permissions is null)
        {
            return names;
        }
        // requested in code order, whatever order the caller gave
        for (int code = ServicePermission.BaseInfo; code <= ServicePermission.FriendList; code++)
        {
            if (Array.IndexOf(permissions, code) < 0)
            {
                continue;
            }
            switch (code)
            {
                case ServicePermission.BaseInfo:
                    names.Add("public_profile");
                    names.Add("email");
                    break;
                case ServicePermission.Publish:
                    names.Add("publish_actions");
                    break;
                case ServicePermission.FriendList:
                    names.Add("user_friends");
                    break;
            }
        }
        return names;
    }

    /// <summary>
    /// The reverse of PermissionNames, for the record. LoginToken is always in the result because
    /// the method is only used with a token in hand, and BaseInfo depends on public_profile alone,
    /// so a declined email does not remove it.
    /// </summary>
    private static int[] GrantedCodes(IReadOnlyList<string> granted)
    {
        var codes = new List<int>(4) { ServicePermission.LoginToken };
        if (Contains(granted, "public_profile"))
        {
            codes.Add(ServicePermission.BaseInfo);
        }
        if (Contains(granted, "publish_actions"))
        {
            codes.Add(ServicePermission.Publish);
        }
        if (Contains(granted, "user_friends"))
        {
            codes.Add(ServicePermission.FriendList);
        }
        return codes.ToArray();
    }

    private static bool Contains(IReadOnlyList<string> list, string name)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == name)
            {
                return true;
            }
        }
        return false;
    }

    private static void OpenDialog(List<string> names, Action<FacebookLoginResult?> callback)
    {
        // One publish permission sends the whole list, read permissions included, through the
        // publish dialog.
        if (names.Contains("publish_actions"))
        {
            FB.LogInWithPublishPermissions(names, callback);
        }
        else
        {
            FB.LogInWithReadPermissions(names, callback);
        }
    }

    /// <summary>
    /// Builds a new record from the current token, or gives null when there is none. It does not
    /// look at the expiry time; Login and ReAuthCallback test that beforehand. The name is "" and
    /// the email unset, since the token carries neither; RefreshUserInfo fills them.
    /// </summary>
    private ServiceLoginInfo? InfoFromToken()
    {
        if (FB.CurrentAccessToken is not { } token)
        {
            return null;
        }
        foreach (string permission in token.Permissions)
        {
            L("granted permission: " + permission);
        }
        return new ServiceLoginInfo
        {
            Token = token.TokenString,
            Id = token.UserId,
            Status = ServiceLoginStatus.Ok,
            Name = "",
            Permissions = GrantedCodes(token.Permissions),
        };
    }

    /// <summary>
    /// The shared success path, reached from Login with an existing token and from AuthCallback
    /// after the dialog. The record is replaced before the listeners are told, so a name fetched
    /// earlier is blank again.
    /// </summary>
    private void ProcessLogin()
    {
        if (_IsTokenExists())
        {
            _serviceLoginInfo = InfoFromToken();
        }
        E("ServiceFacebook.AuthCallback ----> success");
        Volatile.Read(ref _onLoginOver)?.Invoke(Name, _serviceLoginInfo, Ok());
    }

    private void AuthCallback(FacebookLoginResult? result)
    {
        // The list is read once, so the null test and the call see the same listeners even if one
        // is removed meanwhile.
        var listeners = Volatile.Read(ref _onLoginOver);
        if (result is null)
        {
            L("ServiceFacebook.AuthCallback ----> result is null");
            listeners?.Invoke(Name, null, new ServiceErrorInfo(ServiceError.Unknown, 0, "result is null, but token is illegal, this shouldn't happen"));
            return;
        }
        if (result.Cancelled)
        {
            L("ServiceFacebook.AuthCallback ----> login canceled");
            listeners?.Invoke(Name, null, new ServiceErrorInfo(ServiceError.UserCanceled, 0, "user canceled"));
            return;
        }
        // Success is judged by the token the SDK now holds, not by the result's error text, which
        // is only used when no valid token is found.
        if (_IsTokenExists())
        {
            ProcessLogin();
            return;
        }
        listeners?.Invoke(Name, null, new ServiceErrorInfo(ServiceError.ChannelError, -1, result.Error));
    }

    private void ReAuthCallback(FacebookLoginResult? result)
    {
        var listeners = Volatile.Read(ref _onReAuthAccessTokenOver);
        if (result is null)
        {
            listeners?.Invoke(Name, null, new ServiceErrorInfo(ServiceError.Unknown, 0, "ReAuthCallback result is null, but token is illegal, this shouldn't happen"));
            return;
        }
        if (result.Cancelled)
        {
            L("ServiceFacebook.ReAuthCallback ----> login canceled");
            listeners?.Invoke(Name, null, new ServiceErrorInfo(ServiceError.UserCanceled, 0, "ReAuthCallback user canceled"));
            return;
        }
        if (_IsTokenExists())
        {
            // Replaces the whole record, unlike PermissionCallback, so the name and email have to
            // be refreshed afterwards.
            _serviceLoginInfo = InfoFromToken();
            listeners?.Invoke(Name, _serviceLoginInfo, Ok());
            return;
        }
        L("ServiceFacebook.ReAuthCallback ----> login error " + result.Error);
        listeners?.Invoke(Name, null, new ServiceErrorInfo(ServiceError.ChannelError, -1, result.Error));
    }

    private void PermissionCallback(FacebookLoginResult? result)
    {
        var listeners = Volatile.Read(ref _onChangePermissionOver);
        // A missing result counts as cancelled here, where the other two dialog callbacks report
        // it as Unknown. Failures pass the current record instead of null, because the existing
        // login still stands.
        if (result is null || result.Cancelled)
        {
            L("ServiceFacebook.PermissionCallback ----> permission canceled");
            listeners?.Invoke(Name, _serviceLoginInfo, new ServiceErrorInfo(ServiceError.UserCanceled, 0, "user canceled"));
            return;
        }
        if (!string.IsNullOrEmpty(result.Error))
        {
            L("ServiceFacebook.PermissionCallback ----> permission error " + result.Error);
            listeners?.Invoke(Name, _serviceLoginInfo, new ServiceErrorInfo(ServiceError.ChannelError, -1, result.Error));
            return;
        }
        var fresh = InfoFromToken();
        if (fresh is not null)
        {
            // Copies only what the token knows, so a name and email already fetched survive the
            // change; a record is created if there was none.
            var info = _serviceLoginInfo ??= new ServiceLoginInfo();
            info.Token = fresh.Token;
            info.Id = fresh.Id;
            info.Status = ServiceLoginStatus.Ok;
            info.Permissions = fresh.Permissions;
        }
        listeners?.Invoke(Name, _serviceLoginInfo, Ok());
    }

    /// <summary>The members of a JSON object as app-event parameters: each value as its text (a string without quotes).</summary>
    private static Dictionary<string, object> Parameters(string info)
    {
        using var doc = JsonDocument.Parse(info);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            // Valid JSON such as an array or a bare number has no members to send. Track catches
            // this exception together with the parse errors.
            throw new InvalidOperationException("the event's payload is not a JSON object");
        }
        var parameters = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            // The number 12 becomes "12", true becomes "true", and a nested object stays as its
            // JSON text. A repeated name keeps its last value. The texts are separate strings, so
            // they outlive the disposed document.
            parameters[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
        }
        return parameters;
    }

    private static string? TextMember(IReadOnlyDictionary<string, object?>? members, string key)
    {
        if (members is null || !members.TryGetValue(key, out object? value))
        {
            return "";
        }
        // An absent member gives "", but one that is present and not a string, null included,
        // gives null.
        return value as string;
    }
}
