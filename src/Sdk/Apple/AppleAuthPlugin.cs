using Sdk.Delivery;

namespace Sdk.Apple;

/// <summary>
/// Stand-in of the Sign in with Apple plug-in. It supports no desktop platform, as the real one does not, so the game
/// never makes its auth manager here; tests may say it is supported to exercise the adapter that other builds use.
/// Results are delivered inside <see cref="Update"/>, as the plug-in does.
/// </summary>
public sealed class AppleAuthPlugin : SdkStandIn
{
    public const int CanceledErrorCode = 1001;

    private readonly Queue<Action> _pending = new();

    public AppleAuthPlugin()
        : base("Apple")
    {
    }

    public static AppleAuthPlugin Instance => SdkHost.Current.Get<AppleAuthPlugin>();

    /// <summary>Scripted: whether the plug-in supports the platform; never on a desktop.</summary>
    public bool IsCurrentPlatformSupported { get; set; }

    /// <summary>Scripted: the credential a login gives, or null to fail with <see cref="ScriptedErrorCode"/>.</summary>
    public AppleCredential? ScriptedCredential { get; set; }

    public int ScriptedErrorCode { get; set; } = CanceledErrorCode;

    /// <summary>Scripted: the state a credential check answers, or null to answer with an error.</summary>
    public AppleCredentialState? ScriptedCredentialState { get; set; } = AppleCredentialState.Authorized;

    public void LoginWithAppleId(Action<AppleCredential> success, Action<int, string> failure)
    {
        Call("loginWithAppleId").Arg("fullName", true).Arg("email", true).Record();
        var credential = ScriptedCredential;
        int error = ScriptedErrorCode;
        _pending.Enqueue(() =>
        {
            if (credential is not null)
            {
                Callback("loginSucceeded").Arg("user", credential.User).Record();
                success(credential);
            }
            else
            {
                Callback("loginFailed").Arg("code", error).Record();
                failure(error, error == CanceledErrorCode ? "The user canceled the authorization attempt." : "The authorization attempt failed.");
            }
        });
    }

    public void GetCredentialState(string userId, Action<AppleCredentialState> state, Action<int> error)
    {
        Call("getCredentialState").Arg("userId", userId).Record();
        var answer = ScriptedCredentialState;
        _pending.Enqueue(() =>
        {
            if (answer is { } s)
            {
                state(s);
            }
            else
            {
                error(1000);
            }
        });
    }

    /// <summary>Delivers the results that are ready; the adapter calls it every frame.</summary>
    public void Update()
    {
        while (_pending.TryDequeue(out var next))
        {
            next();
        }
    }
}
