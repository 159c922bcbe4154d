using Engine.Scene;

namespace Engine.Tests.Templates.Twins;

/// <summary>A component whose bare name another one shares, so only its full name finds it.</summary>
public sealed class Twin : Component
{
}
