namespace Engine.Templates;

/// <summary>A template that cannot be read or instantiated; the message names the template's path.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string path, string message)
        : base($"template \"{path}\": {message}")
    {
        TemplatePath = path;
    }

    public string TemplatePath { get; }
}
