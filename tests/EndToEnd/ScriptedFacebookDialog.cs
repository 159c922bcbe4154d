using Sdk.Facebook;

namespace EndToEnd;

/// <summary>The person at the Facebook sign-in sheet: answers each dialog at once, Continue unless told to cancel the next.</summary>
internal sealed class ScriptedFacebookDialog : IFacebookLoginDialog
{
    /// <summary>The next dialog is closed by the player.</summary>
    public bool CancelNext { get; set; }

    public int Shown { get; private set; }

    public void Show(FacebookTestAccount account, IReadOnlyList<string> permissions, Action<bool> chosen)
    {
        Shown++;
        bool cancel = CancelNext;
        CancelNext = false;
        chosen(!cancel);
    }
}
