namespace Code.App.Services;

/// <summary>Typed reads of the server's global parameters from the current static-data storage.</summary>
public interface IGlobalParameterProvider
{
    /// <summary>T's default while no storage is held; otherwise the storage's value, or its error.</summary>
    T GetParameter<T>(string parameterName);
}
