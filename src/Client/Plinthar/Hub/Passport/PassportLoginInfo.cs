namespace Plinthar.Hub.Passport;

/// <summary>An outside login as its adapter reports it: the account's id, name and e-mail, and the tokens it gave.</summary>
public sealed class PassportLoginInfo
{
    public string? Id;

    public string? Name;

    public string? Email;

    /// <summary>The Facebook access token (for Apple, the user id).</summary>
    public string? Token;

    public string? TokenApple;

    public string? CodeApple;
}
