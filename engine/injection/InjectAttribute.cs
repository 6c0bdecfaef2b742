namespace Engine.Injection;

/// <summary>Marks a field or settable property the container fills, private fields of base classes included.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class InjectAttribute : Attribute
{
    /// <summary>Leave the member alone when nothing is bound for it.</summary>
    public bool Optional { get; init; }
}

/// <summary>Binds the services of one scope.</summary>
public interface IInstaller
{
    void InstallBindings(Bindings bindings);
}

/// <summary>Told once its scene has been injected, before any created hook of that scene runs.</summary>
public interface IPostResolve
{
    void OnPostResolve();
}
