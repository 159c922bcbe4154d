namespace Plinthar.Hub.Impact;

/// <summary>The haptics adapter of iOS: the default handheld vibration for every kind.</summary>
public class ImpackIos : ImpactBase
{
}
