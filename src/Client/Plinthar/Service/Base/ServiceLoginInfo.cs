namespace Plinthar.Service.Base;

/// <summary>The result of a Facebook or Apple login: ids, token and code, e-mail, status and granted permissions.</summary>
public class ServiceLoginInfo
{
    public string? Id;
    public string? Name;
    public string? Token;
    public string? Code;
    public string? Email;

    /// <summary>A <see cref="ServiceLoginStatus"/> code.</summary>
    public int Status;

    /// <summary><see cref="ServicePermission"/> codes.</summary>
    public int[]? Permissions;

    public string? TokenApple;
    public string? CodeApple;
}
