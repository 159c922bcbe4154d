using Framework.Utilities;
using Plinthar.Core;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Protocol;
using Plinthar.Service.Base;

namespace Plinthar.Hub.Passport;

/// <summary>
/// Base of the sign-in providers: turns the outside login of one service adapter into token data for the backend's
/// sign-in and link calls. Holds the profile record, one waiting result callback, and a queue that brings work from
/// other threads onto the main thread. Its listeners sit on the adapter's listener lists while the adapter exists.
/// </summary>
public abstract class PassportBase<T> : Singleton<T> where T : PassportBase<T>, new()
{
    private const int LockWaitMilliseconds = 200;

    /// <summary>The waiting caller is answered with this when a later request takes its place.</summary>
    internal static ServiceErrorInfo Displaced() => new(ServiceError.HasInProgress, 0, "a later request took the place of this one");

    protected ProfileGlobal? ProfileGlobal;

    /// <summary>The one waiting result callback; the first result that arrives consumes it.</summary>
    protected IServiceAuth.UserLoginCallback? Callback;

    private readonly ReaderWriterLockSlim _actionQueueLock = new(LockRecursionPolicy.SupportsRecursion);
    private readonly Queue<Action?> _callActionQueue = new();
    private readonly IServiceAuth.UserLoginCallback _onLoginOver;
    private readonly IServiceAuth.UserLoginCallback _onLogoutOver;
    private readonly IServiceAuth.UserLoginCallback _onReAuthTokenOver;
    private IServiceAuth? _listenedTo;

    protected PassportBase()
    {
        _onLoginOver = OnLoginOver;
        _onLogoutOver = OnLogoutOver;
        _onReAuthTokenOver = OnReAuthTokenOver;
        Service();
    }

    /// <summary>Log tag of the provider.</summary>
    public abstract string GUID { get; }

    /// <summary>The service adapter this provider uses, or null where this build or device has none.</summary>
    protected abstract IServiceAuth? Adapter { get; }

    /// <summary>Puts the re-authorisation listener on the adapter's list of that name, where the adapter has one.</summary>
    protected virtual void ListenForReAuth(IServiceAuth adapter, IServiceAuth.UserLoginCallback listener, bool listen)
    {
    }

    /// <summary>The id of this provider's linked account in the profile.</summary>
    protected abstract string? ProfileAccountId { get; }

    /// <summary>Logged when the adapter reports a live login but holds no login info.</summary>
    protected abstract string EmptyTokenText { get; }

    /// <summary>Logged when a login started here succeeds.</summary>
    protected abstract string TokenSuccessText { get; }

    public void Init(ProfileGlobal? profile) => ProfileGlobal = profile;

    /// <summary>Runs the actions handed over from other threads, when the queue's lock can be had within 200 ms.</summary>
    public virtual void Update(float deltaTime)
    {
        bool entered = false;
        if (!_actionQueueLock.IsWriteLockHeld)
        {
            entered = _actionQueueLock.TryEnterWriteLock(LockWaitMilliseconds);
            if (!entered)
            {
                return;
            }
        }
        try
        {
            while (_callActionQueue.Count > 0)
            {
                // an action that throws leaves the rest for a later frame
                _callActionQueue.Dequeue()?.Invoke();
            }
        }
        finally
        {
            if (entered)
            {
                _actionQueueLock.ExitWriteLock();
            }
        }
    }

    /// <summary>The provider can work in this build on this device.</summary>
    public virtual bool IsSupported() => Service() is not null;

    /// <summary>The token data is usable for a request.</summary>
    public abstract bool CheckTokenData(TokenData? tokenData);

    /// <summary>The profile holds a linked account of this provider.</summary>
    public virtual bool IsBind()
    {
        if (!IsSupported() || ProfileGlobal is null)
        {
            return false;
        }
        string? id = ProfileAccountId;
        bool bound = !string.IsNullOrEmpty(id);
        LogIsBind(bound, id);
        return bound;
    }

    /// <summary>The adapter reports a live outside login.</summary>
    public virtual bool IsLogin()
    {
        if (!IsSupported())
        {
            return false;
        }
        bool loggedIn = Service()!.CheckLoggedIn();
        L("IsLogin:" + loggedIn);
        return loggedIn;
    }

    /// <summary>A sign-in request carrying the token data, or null when the data fails the check.</summary>
    public SignInRequest? GetLoginRequest(TokenData? tokenData)
    {
        if (!CheckTokenData(tokenData))
        {
            return null;
        }
        var request = new SignInRequest();
        FillRequest(request, tokenData!);
        return request;
    }

    /// <summary>
    /// Token data by <paramref name="callback"/> (null when none can be had), or only <paramref name="cancelCallback"/>
    /// when the player cancels the dialog and one was given. Exactly one of the two is called.
    /// </summary>
    public virtual void GetToken(Action<TokenData?> callback, Action? cancelCallback)
    {
        L("GetToken1");
        if (!IsSupported())
        {
            E("GetToken: not supported");
            callback(null);
            return;
        }
        if (IsLogin())
        {
            ServiceLoginInfo? info = GetUserInfo();
            if (info is null)
            {
                E(EmptyTokenText);
                callback(null);
                return;
            }
            L("GetToken2");
            callback(MakeTokenData(info));
            return;
        }
        L("GetToken3");
        Login((serviceName, info, error) =>
        {
            L($"GetToken4: plugInId:{serviceName}, userInfo:{info?.Id}, error:{error.ErrorNumber}");
            if (error.ErrorNumber != ServiceError.Success)
            {
                if (error.ErrorNumber == ServiceError.UserCanceled && cancelCallback is not null)
                {
                    cancelCallback();
                    return;
                }
                E("GetToken: " + error.ErrorMessage);
                callback(null);
                return;
            }
            if (info is null)
            {
                // a logout or re-authorisation result carries no login: nothing to make a token from
                E("GetToken: the result carries no login");
                callback(null);
                return;
            }
            L(TokenSuccessText);
            callback(MakeTokenData(info));
        });
    }

    /// <summary>The adapter's current login info; starts a login first when there is no live one.</summary>
    public ServiceLoginInfo? GetUserInfo()
    {
        if (!IsLogin())
        {
            Login(null);
        }
        return Service()?.GetUserInfo();
    }

    /// <summary>The login info when already logged in; else starts the outside login, whose result goes to <paramref name="callback"/>.</summary>
    public ServiceLoginInfo? Login(IServiceAuth.UserLoginCallback? callback)
    {
        bool loggedIn = IsLogin();
        L("Login: " + (loggedIn ? "True" : "False"));
        if (loggedIn)
        {
            return GetUserInfo();
        }
        if (!IsSupported())
        {
            callback?.Invoke(GUID, null, new ServiceErrorInfo(ServiceError.NotSupported, 0, "not supported"));
            return null;
        }
        if (callback is not null)
        {
            SetCallback(callback);
        }
        Service()!.Login(LoginPermissions());
        return null;
    }

    /// <summary>Logs out of the outside service; the result goes to <paramref name="callback"/>.</summary>
    public void LogOut(IServiceAuth.UserLoginCallback? callback)
    {
        L("LogOut: " + (IsLogin() ? "True" : "False"));
        if (!IsSupported())
        {
            callback?.Invoke(GUID, null, new ServiceErrorInfo(ServiceError.NotSupported, 0, "not supported"));
            return;
        }
        if (callback is not null)
        {
            SetCallback(callback);
        }
        Service()!.Logout();
    }

    /// <summary>Queues an action for the main thread's next drain; callable from any thread.</summary>
    protected void RunOnMainThread(Action action)
    {
        _actionQueueLock.EnterWriteLock();
        try
        {
            _callActionQueue.Enqueue(action);
        }
        finally
        {
            _actionQueueLock.ExitWriteLock();
        }
    }

    /// <summary>Makes <paramref name="callback"/> the waiting one; a caller still waiting is answered at once with failure.</summary>
    protected void SetCallback(IServiceAuth.UserLoginCallback callback)
    {
        IServiceAuth.UserLoginCallback? displaced = Callback;
        Callback = callback;
        if (displaced is not null)
        {
            LogHelper.W(GUID + " a new request came before the earlier one's result: the earlier caller is answered with failure");
            displaced(GUID, null, Displaced());
        }
    }

    /// <summary>
    /// The adapter in use, with this provider's listeners on its lists: they move when the service hub's adapter
    /// changes (a new hub after a restart, or an adapter made after the provider).
    /// </summary>
    protected IServiceAuth? Service()
    {
        IServiceAuth? adapter = Adapter;
        if (ReferenceEquals(adapter, _listenedTo))
        {
            return adapter;
        }
        if (_listenedTo is { } old)
        {
            old.OnLoginOver -= _onLoginOver;
            old.OnLogoutOver -= _onLogoutOver;
            ListenForReAuth(old, _onReAuthTokenOver, listen: false);
        }
        _listenedTo = adapter;
        if (adapter is not null)
        {
            adapter.OnLoginOver += _onLoginOver;
            adapter.OnLogoutOver += _onLogoutOver;
            ListenForReAuth(adapter, _onReAuthTokenOver, listen: true);
        }
        return adapter;
    }

    protected abstract void FillRequest(SignInRequest request, TokenData tokenData);

    protected abstract TokenData MakeTokenData(ServiceLoginInfo info);

    /// <summary>The permission codes the adapter's login asks for.</summary>
    protected virtual int[] LoginPermissions() => [];

    protected virtual void LogIsBind(bool bound, string? id)
    {
    }

    protected void L(string text) => LogHelper.L(GUID + " " + text);

    protected void E(string text) => LogHelper.E(GUID + " " + text);

    private void OnLoginOver(string serviceName, ServiceLoginInfo? loginInfo, ServiceErrorInfo error)
    {
        if (error.ErrorNumber != ServiceError.Success)
        {
            E("登录失败: " + error.ErrorMessage);
        }
        else
        {
            L("登录成功, pluginId:" + serviceName + ", userId:" + loginInfo?.Id + ", userName:" + loginInfo?.Name + ", userEmail:" + loginInfo?.Email);
        }
        Answer(serviceName, loginInfo, error);
    }

    private void OnLogoutOver(string serviceName, ServiceLoginInfo? loginInfo, ServiceErrorInfo error)
    {
        if (error.ErrorNumber == ServiceError.Success)
        {
            L("解绑成功");
        }
        else
        {
            E("解绑失败: " + error.ErrorMessage);
        }
        Answer(serviceName, loginInfo, error);
    }

    private void OnReAuthTokenOver(string serviceName, ServiceLoginInfo? loginInfo, ServiceErrorInfo error)
    {
        if (error.ErrorNumber == ServiceError.Success)
        {
            L("ReAuth成功");
        }
        else
        {
            E("ReAuth失败: " + error.ErrorMessage);
        }
        Answer(serviceName, loginInfo, error);
    }

    private void Answer(string serviceName, ServiceLoginInfo? loginInfo, ServiceErrorInfo error)
    {
        IServiceAuth.UserLoginCallback? callback = Callback;
        if (callback is null)
        {
            return;
        }
        // cleared first, so a caller who asks again from inside the callback waits for the next result
        Callback = null;
        callback(serviceName, loginInfo, error);
    }
}
