namespace Plinthar.Service.Config;

/// <summary>The Firebase section: it has no fields, its presence turns the adapter on.</summary>
public class ServiceConfigFirebase : ServiceConfigBase
{
    public ServiceConfigFirebase() => name = "Firebase";
}
