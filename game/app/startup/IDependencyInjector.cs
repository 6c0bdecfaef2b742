namespace Code.App.Startup;

/// <summary>Fills the injected members of objects made outside the container.</summary>
public interface IDependencyInjector
{
    void Inject(object obj);

    void InjectWithParameters(object obj, object[] args);

    /// <summary>Injects every component of a scene object.</summary>
    void InjectObject(object obj);
}
