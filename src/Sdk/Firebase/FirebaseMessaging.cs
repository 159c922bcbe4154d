using Sdk.Delivery;

namespace Sdk.Firebase;

/// <summary>
/// Stand-in of Firebase push messaging: the device's registration token, reported to the token listeners on the main
/// thread after the first one subscribes, and messages (a desktop receives none).
/// </summary>
public sealed class FirebaseMessaging : SdkStandIn
{
    private EventHandler<string>? _tokenReceived;

    public FirebaseMessaging()
        : base("FirebaseMessaging")
    {
    }

    public static FirebaseMessaging Instance => SdkHost.Current.Get<FirebaseMessaging>();

    /// <summary>Scripted: the registration token handed out, or null for none.</summary>
    public string? ScriptedToken { get; set; } = "fcm-desktop-0001:APA91bHdesktopTestTokenForPushMessaging";

    public event EventHandler<string>? TokenReceived
    {
        add
        {
            Call("addTokenReceived").Record();
            bool first = _tokenReceived is null;
            _tokenReceived += value;
            string? token = ScriptedToken;
            if (first && token is not null)
            {
                Deliver(SdkDelivery.NextFrame, () =>
                {
                    Callback("tokenReceived").Secret("token", token).Record();
                    _tokenReceived?.Invoke(this, token);
                });
            }
        }
        remove => _tokenReceived -= value;
    }

    public event EventHandler<string>? MessageReceived
    {
        add => Call("addMessageReceived").Record();
        remove
        {
        }
    }
}
