namespace Engine;

/// <summary>A named recipe, defined in code, that builds an object tree under a fresh root object.</summary>
public sealed class Template(string name, Action<GameObject> build)
{
    public string Name { get; } = name;
    internal Action<GameObject> Build { get; } = build;

    public override string ToString() => Name;
}

/// <summary>Templates by name, for configuration that refers to them by name.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _templates = [];

    public void Register(Template template) => _templates[template.Name] = template;

    public Template Get(string name) =>
        _templates.TryGetValue(name, out var template) ? template : throw new KeyNotFoundException($"No template '{name}'");

    public bool TryGet(string name, out Template template) => _templates.TryGetValue(name, out template!);
}
