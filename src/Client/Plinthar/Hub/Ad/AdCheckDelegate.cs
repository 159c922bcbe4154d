namespace Plinthar.Hub.Ad;

/// <summary>One check of whether an ad may play at a placement: true refuses.</summary>
public delegate bool AdCheckDelegate(string placementId);
