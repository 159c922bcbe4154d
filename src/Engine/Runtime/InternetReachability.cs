namespace Engine;

/// <summary>How the device reaches the internet.</summary>
public enum InternetReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
