/*
 * Turns the interpolation manager's loose position and angles into a transform record that callers
 * can read. Both public methods take the same path, the first adding an error log on failure.
 * Records are cached by character index and overwritten on the next successful read, so a caller
 * that needs values for longer must copy them.
 */
using Code.Match.RoomFlow;
using Engine;
using Plix.Shared.Data.Replication;

namespace Code.Match.Sync;

/// <summary>
/// The interpolated transform of a character in one record per character, handed out again on every call; its
/// position object is reused too, so a frame's reads allocate nothing. Main thread only.
/// </summary>
public sealed class CharacterTransformDataProvider : ICharacterTransformDataProvider
{
    private readonly IMyRoomInfoProvider _myRoomInfoProvider;
    private readonly IInterpolationManager _interpolationManager;
    private readonly ILog _log;
    /// <summary>
    /// Filled on the first successful read of an index; entries are not removed here.
    /// </summary>
    private readonly Dictionary<int, TransformDataWithQuaternion> _transformDataByCharacterIndex = new();

    public CharacterTransformDataProvider(IMyRoomInfoProvider myRoomInfoProvider, IInterpolationManager interpolationManager, ILog log)
    {
        _myRoomInfoProvider = myRoomInfoProvider;
        _interpolationManager = interpolationManager;
        _log = log;
    }

    /// <summary>
    /// On failure the out value is null, so callers must check the result before using it.
    /// </summary>
    public bool TryGetTransformData(int characterIndex, out TransformDataWithQuaternion? transformData)
    {
        if (TryGetInterpolatedCharacterTransformData(characterIndex, out transformData))
            return true;
        _log.Error($"[ITransformProvider] Get transform data for character at index '{characterIndex}' failed! Created zero data.");
        return false;
    }

    public bool TryGetInterpolatedCharacterTransformData(int characterIndex, out TransformDataWithQuaternion? result)
    {
        // Fails when no pair of samples surrounds the render time; a cached record then keeps its
        // old values but is not handed out.
        if (!_interpolationManager.TryGetInterpolatedTransform(characterIndex, out var position, out var rotationX, out var rotationY))
        {
            result = null;
            return false;
        }

        if (!_transformDataByCharacterIndex.TryGetValue(characterIndex, out result))
            _transformDataByCharacterIndex[characterIndex] = result = new TransformDataWithQuaternion(characterIndex) { Position = new Position() };
        // Callers hold the same record and could have cleared its position, so it is recreated if
        // missing.
        var stored = result.Position ??= new Position();
        stored.X = position.X;
        stored.Y = position.Y;
        stored.Z = position.Z;
        // The casts drop the fraction toward zero: 359.7 becomes 359 and -0.5 becomes 0.
        result.RotationXEuler = (int)rotationX;
        result.RotationYEuler = (int)rotationY;
        return true;
    }
}
