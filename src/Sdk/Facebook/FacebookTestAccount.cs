namespace Sdk.Facebook;

/// <summary>The person the desktop's Facebook sign-in signs in: a test account with an id, a name and an e-mail.</summary>
public sealed record FacebookTestAccount(string Id, string Name, string Email)
{
    public static FacebookTestAccount Default { get; } = new("100000000000001", "Test Player", "test.player@example.org");
}
