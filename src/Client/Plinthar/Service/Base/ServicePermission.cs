namespace Plinthar.Service.Base;

/// <summary>The permission codes a sign-in adapter asks for and reports.</summary>
public static class ServicePermission
{
    public const int LoginToken = 1;
    public const int BaseInfo = 2;
    public const int Publish = 3;
    public const int FriendList = 4;
}
