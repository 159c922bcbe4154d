/*
 * Int codes for a login's state; a new ServiceLoginInfo starts at 0, None.
 */
namespace Plinthar.Service.Base;

/// <summary>The codes of <see cref="ServiceLoginInfo.Status"/>.</summary>
public static class ServiceLoginStatus
{
    public const int None = 0;
    public const int Guest = 1;
    public const int Ok = 2;
    public const int Unknown = 3;
}
