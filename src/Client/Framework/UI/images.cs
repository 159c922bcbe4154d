using Engine.Scene;

namespace Framework.UI;

/// <summary>A marker component of window templates; it does nothing.</summary>
#pragma warning disable CS8981 // the templates name the component so
public class images : Component
{
}
#pragma warning restore CS8981
