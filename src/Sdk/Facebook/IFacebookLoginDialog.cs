namespace Sdk.Facebook;

/// <summary>The sign-in dialog a person answers: <c>chosen</c> is called once, true for Continue, false for Cancel.</summary>
public interface IFacebookLoginDialog
{
    void Show(FacebookTestAccount account, IReadOnlyList<string> permissions, Action<bool> chosen);
}
