/*
 * Reads named parameters from the storage, which is fetched again on each call.
 */
using Plix.Shared.Data.Storage;

namespace Code.App.Services;

public sealed class GlobalParameterProvider : IGlobalParameterProvider
{
    private readonly IStorageContainer _storageContainer;

    public GlobalParameterProvider(IStorageContainer storageContainer) => _storageContainer = storageContainer;

    public T GetParameter<T>(string parameterName)
    {
        var storage = _storageContainer.GetStorage();
        // Without a storage the caller gets the type's default, such as 0, false or null.
        return storage == null ? default! : storage.GetParameterValue<T>(parameterName);
    }
}
