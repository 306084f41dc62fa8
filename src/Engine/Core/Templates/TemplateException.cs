namespace Engine.Core.Templates;

/// <summary>A template that cannot be read or instantiated; the message names the template and the place in it.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string template, string message, Exception? inner = null)
        : base($"template '{template}': {message}", inner)
    {
        Template = template;
    }

    public string Template { get; }
}
