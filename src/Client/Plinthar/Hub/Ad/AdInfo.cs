namespace Plinthar.Hub.Ad;

/// <summary>An ad as the adapter reports it: the ad network's name and the kind.</summary>
public readonly record struct AdInfo(string Name, AdType Type);
