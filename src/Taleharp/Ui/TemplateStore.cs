namespace Taleharp.Ui;

/// <summary>Packaged user-interface templates by name: detached node trees that are copied, never shown.</summary>
public sealed class TemplateStore
{
    private readonly Dictionary<string, UiNode> _templates = new(StringComparer.Ordinal);

    public void Register(string name, UiNode template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.Scene is not null)
        {
            throw new ArgumentException("A template must not be part of a scene.", nameof(template));
        }

        _templates[name] = template;
    }

    /// <summary>The template, or none when nothing is packaged under the name.</summary>
    public UiNode? Get(string name) => _templates.GetValueOrDefault(name);
}
