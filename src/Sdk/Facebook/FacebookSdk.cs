using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Sdk.Delivery;

namespace Sdk.Facebook;

/// <summary>
/// Stand-in of the Facebook SDK: start-up, the access token, login dialogs (the desktop's sign-in sheet when a window
/// is there, otherwise the scripted outcome), logout, the profile request, and app events and purchases. A login
/// issues a token for the test account signed with the provider key from the settings file, which the backend checks
/// with the public half; without that key no token can be issued and the login reports an error.
/// </summary>
public sealed class FacebookSdk : SdkStandIn
{
    public const string Provider = "facebook";

    private readonly List<FacebookAppEvent> _appEvents = new();
    private ECDsa? _signer;

    public FacebookSdk()
        : base("Facebook")
    {
    }

    public static FacebookSdk Instance => SdkHost.Current.Get<FacebookSdk>();

    /// <summary>Scripted: the app id the SDK reads from its own settings.</summary>
    public string AppId { get; set; } = "100200300400500";

    /// <summary>Scripted: the person a login signs in.</summary>
    public FacebookTestAccount Account { get; set; } = FacebookTestAccount.Default;

    /// <summary>Scripted: how long an issued token works.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(60);

    /// <summary>Scripted: the dialog's ending when no dialog is installed.</summary>
    public FacebookLoginOutcome ScriptedOutcome { get; set; } = FacebookLoginOutcome.Continue;

    /// <summary>Scripted: the error text of a failed dialog.</summary>
    public string ScriptedError { get; set; } = "the sign-in failed";

    /// <summary>The SDK's clock (UTC), which token expiry follows; tests move it.</summary>
    public Func<DateTime> UtcClock { get; set; } = static () => DateTime.UtcNow;

    /// <summary>The sign-in sheet a person answers; the game installs the window's, headless runs have none.</summary>
    public IFacebookLoginDialog? Dialog { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The current access token, or null when nobody is logged in.</summary>
    public FacebookAccessToken? CurrentAccessToken { get; private set; }

    /// <summary>A current token that has not expired.</summary>
    public bool IsLoggedIn => CurrentAccessToken is { } token && token.ExpirationTime > UtcClock();

    /// <summary>Every app event and purchase logged, in order.</summary>
    public IReadOnlyList<FacebookAppEvent> AppEvents => _appEvents;

    /// <summary>Sets the private key (base64 PKCS#8, ECDSA P-256) tokens are signed with; null or empty removes it.</summary>
    public void UseSigningKey(string? privateKey)
    {
        _signer?.Dispose();
        _signer = null;
        if (string.IsNullOrEmpty(privateKey))
        {
            return;
        }
        var signer = ECDsa.Create();
        try
        {
            signer.ImportPkcs8PrivateKey(Convert.FromBase64String(privateKey), out _);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            signer.Dispose();
            throw new ArgumentException("the provider token key is not a base64 PKCS#8 ECDSA private key", nameof(privateKey), ex);
        }
        _signer = signer;
    }

    /// <summary>Puts back a token the SDK kept from an earlier run on this device (or none).</summary>
    public void RestoreToken(FacebookAccessToken? token) => CurrentAccessToken = token;

    public void Init(Action? onInitComplete, Action<bool>? onHideUnity)
    {
        Call("init").Arg("appId", AppId).Record();
        Deliver(SdkDelivery.NextFrame, () =>
        {
            IsInitialized = true;
            Callback("initComplete").Record();
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp() => Call("activateApp").Record();

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<FacebookLoginResult?> callback) => LogIn("logInWithReadPermissions", permissions, callback);

    public void LogInWithPublishPermissions(IEnumerable<string> permissions, Action<FacebookLoginResult?> callback) => LogIn("logInWithPublishPermissions", permissions, callback);

    public void LogOut()
    {
        Call("logOut").Record();
        CurrentAccessToken = null;
    }

    /// <summary>A graph request; only the profile of the logged-in person ("/me") is answered.</summary>
    public void API(string query, string method, Action<FacebookGraphResult> callback)
    {
        Call("api").Arg("query", query).Arg("method", method).Record();
        Deliver(SdkDelivery.NextFrame, () =>
        {
            FacebookGraphResult result;
            if (!IsLoggedIn)
            {
                result = new FacebookGraphResult { Error = "An active access token must be used to query information about the current user." };
            }
            else if (!query.StartsWith("/me", StringComparison.Ordinal) || method != "GET")
            {
                result = new FacebookGraphResult { Error = "unsupported request" };
            }
            else
            {
                result = new FacebookGraphResult
                {
                    ResultDictionary = new Dictionary<string, object?> { ["id"] = Account.Id, ["name"] = Account.Name, ["email"] = Account.Email },
                };
            }
            Callback("apiResult").Arg("error", result.Error).Record();
            callback(result);
        });
    }

    public void LogAppEvent(string logEvent, double? valueToSum, Dictionary<string, object>? parameters)
    {
        var copy = parameters is null ? new Dictionary<string, object>() : new Dictionary<string, object>(parameters);
        Call("logAppEvent").Arg("logEvent", logEvent).Arg("valueToSum", valueToSum ?? 0d).Map("parameters", copy).Record();
        _appEvents.Add(new FacebookAppEvent(logEvent, valueToSum, copy));
    }

    public void LogPurchase(decimal logPurchase, string? currency, Dictionary<string, object>? parameters)
    {
        var copy = parameters is null ? new Dictionary<string, object>() : new Dictionary<string, object>(parameters);
        Call("logPurchase").Arg("logPurchase", logPurchase).Arg("currency", currency).Map("parameters", copy).Record();
        _appEvents.Add(new FacebookAppEvent("fb_mobile_purchase", null, copy, logPurchase, currency));
    }

    private void LogIn(string operation, IEnumerable<string> permissions, Action<FacebookLoginResult?> callback)
    {
        var names = permissions.ToList();
        Call(operation).Arg("permissions", string.Join(",", names)).Record();
        void Finish(FacebookLoginOutcome outcome)
        {
            FacebookLoginResult? result = outcome switch
            {
                FacebookLoginOutcome.Continue => Issue(names),
                FacebookLoginOutcome.Cancel => new FacebookLoginResult { Cancelled = true },
                FacebookLoginOutcome.NoResult => null,
                _ => new FacebookLoginResult { Error = ScriptedError },
            };
            if (result?.AccessToken is { } token)
            {
                CurrentAccessToken = token;
            }
            Callback("loginResult").Arg("outcome", outcome.ToString()).Arg("error", result?.Error).Secret("token", result?.AccessToken?.TokenString).Record();
            callback(result);
        }
        if (Dialog is { } dialog)
        {
            dialog.Show(Account, names, go => Finish(go ? FacebookLoginOutcome.Continue : FacebookLoginOutcome.Cancel));
            return;
        }
        var scripted = ScriptedOutcome;
        Deliver(SdkDelivery.NextFrame, () => Finish(scripted));
    }

    private FacebookLoginResult Issue(IReadOnlyList<string> permissions)
    {
        if (_signer is null)
        {
            return new FacebookLoginResult { Error = "the desktop Facebook sign-in has no signing key (ProviderTokenPrivateKey in the settings file)" };
        }
        var account = Account;
        DateTime expires = UtcClock() + TokenLifetime;
        long expMs = new DateTimeOffset(expires).ToUnixTimeMilliseconds();
        string payload = Base64Url(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["sub"] = account.Id, ["name"] = account.Name, ["email"] = account.Email, ["exp"] = expMs }));
        byte[] signature = _signer.SignData(Encoding.UTF8.GetBytes(Provider + "." + payload), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        // "public_profile" is granted with every login, as the service does
        var granted = new List<string> { "public_profile" };
        foreach (string name in permissions)
        {
            if (name != "public_profile" && name != "email" && !granted.Contains(name))
            {
                granted.Add(name);
            }
        }
        return new FacebookLoginResult { AccessToken = new FacebookAccessToken(payload + "." + Base64Url(signature), expires, granted, account.Id) };
    }

    private static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
