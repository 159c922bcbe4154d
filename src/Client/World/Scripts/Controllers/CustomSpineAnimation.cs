namespace World.Scripts.Controllers;

/// <summary>Marks a string field as the name of an animation of the component's skeleton, for editing tools.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CustomSpineAnimation : Attribute
{
}
