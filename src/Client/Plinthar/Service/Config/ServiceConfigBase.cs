namespace Plinthar.Service.Config;

/// <summary>Base of a service configuration section: the name it registers under and whether it is in use.</summary>
public class ServiceConfigBase
{
    public string? name;

    public bool isUse = true;
}
