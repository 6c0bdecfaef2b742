using BenchmarkDotNet.Attributes;
using Plix.Shared.Data.Storage;
using Talvex.Common.Utils.Helpers;
using Talvex.Serialization;

namespace Bench;

/// <summary>
/// Installing a downloaded storage of production-like size: 200 characters (each with a skin, stats and
/// an offer), 50 further offers and 100 further global parameters, gzipped.
/// </summary>
[MemoryDiagnoser]
public class StorageReadBenchmark
{
    private readonly BinarySerializer _serializer = new();
    private byte[] _blob = [];
    private DataStorage _storage = new();

    [GlobalSetup]
    public void Setup()
    {
        _blob = StorageBuilder.Sized(characters: 200, extraShopItems: 50, extraParameters: 100).BuildBlob();
        _storage = Read();
    }

    [Benchmark]
    public DataStorage DecompressReadAndInstall() => Read();

    /// <summary>The typed parameter read the menus do; should not allocate.</summary>
    [Benchmark]
    public long ReadParameters() =>
        _storage.GetParameterValue<int>("MaxPlayers") + _storage.GetParameterValue<long>("DefaultCurrency2Value")
        + (_storage.GetParameterValue<bool>("IsAdBannerOn") ? 1 : 0);

    private DataStorage Read()
    {
        var read = _serializer.DeserializeAs<DataStorage>(CompressHelper.Decompress(_blob));
        var installed = new DataStorage();
        installed.InitStorage(read);
        return installed;
    }
}
