using Engine.Scene;

namespace Engine.Tests.Templates;

/// <summary>A plain record a template fills inside an array, with a reference to one of its objects.</summary>
public sealed class ProbeLink
{
    public Transform? where;
    public int weight;
}
