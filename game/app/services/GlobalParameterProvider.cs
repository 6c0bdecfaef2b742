using Plix.Shared.Data.Storage;

namespace Code.App.Services;

/// <summary>Typed reads of the server's global parameters from the current static-data storage.</summary>
public interface IGlobalParameterProvider
{
    /// <summary>T's default while no storage is held; otherwise the storage's value, or its error.</summary>
    T GetParameter<T>(string parameterName);
}

public sealed class GlobalParameterProvider : IGlobalParameterProvider
{
    private readonly IStorageContainer _storageContainer;

    public GlobalParameterProvider(IStorageContainer storageContainer) => _storageContainer = storageContainer;

    public T GetParameter<T>(string parameterName)
    {
        var storage = _storageContainer.GetStorage();
        return storage == null ? default! : storage.GetParameterValue<T>(parameterName);
    }
}
