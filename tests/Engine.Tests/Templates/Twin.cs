using Engine.Scene;

namespace Engine.Tests.Templates;

/// <summary>The other component named Twin.</summary>
public sealed class Twin : Component
{
}
