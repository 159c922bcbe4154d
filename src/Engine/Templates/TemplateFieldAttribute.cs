namespace Engine.Templates;

/// <summary>Lets a template set a non-public field of a component.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute : Attribute
{
}
