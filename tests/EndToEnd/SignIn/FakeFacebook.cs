using Sdk.Facebook;

namespace EndToEnd.SignIn;

/// <summary>
/// The Facebook login of one person on one device: the Facebook SDK's stand-in signs this person in with the local
/// backend's provider key, the person answers every sheet at once, and the SDK's token stays on the device between
/// app runs, as the real SDK keeps it.
/// </summary>
internal sealed class FakeFacebook
{
    public FakeFacebook(string signingKey, string subject, TimeSpan lifetime)
    {
        SigningKey = signingKey;
        Account = new FacebookTestAccount(subject, "Fay " + subject, subject + "@example.org");
        Lifetime = lifetime;
    }

    public string SigningKey { get; }

    public FacebookTestAccount Account { get; }

    public TimeSpan Lifetime { get; }

    public ScriptedFacebookDialog Dialog { get; } = new();

    /// <summary>The SDK's token kept on the device, or null before the first sign-in.</summary>
    public FacebookAccessToken? Kept { get; set; }

    /// <summary>The token the SDK holds (empty before a sign-in).</summary>
    public string Token => Kept?.TokenString ?? "";

    public int Dialogs => Dialog.Shown;
}
