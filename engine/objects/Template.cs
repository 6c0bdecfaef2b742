namespace Engine;

/// <summary>A named recipe, defined in code, that builds an object tree under a fresh root object.</summary>
public sealed class Template(string name, Action<GameObject> build)
{
    public string Name { get; } = name;
    internal Action<GameObject> Build { get; } = build;

    public override string ToString() => Name;
}
