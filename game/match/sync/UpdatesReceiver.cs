/*
 * Routes four kinds of room events to the code that applies them. Initialization registers the
 * handlers and flushing removes them by the ids it received. Character, player and death updates
 * go to the applier, while transform samples go to the interpolation buffer, from which positions
 * are later read at the render time. The own character's samples are additionally passed on at
 * once, without interpolation.
 */
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.Network;
using Code.Network.Repositories;
using Plix.Shared.Data.RoomMessages;
using Talvex.Contract.Common.Logging;

namespace Code.Match.Sync;

/// <summary>
/// Applies the server's room updates through the room-updates applier (whose change maps are reused per event,
/// so listeners copy what they keep) and buffers every transform sample; the own character's samples also go to
/// <see cref="ICharacterObjectsManager.MoveMe"/>.
/// </summary>
public sealed class UpdatesReceiver : RoomManagerBase, IUpdatesReceiver
{
    private readonly IInterpolationManager _interpolationManager;
    private readonly ICharacterObjectsManager _characterObjectsManager;
    private readonly RoomUpdatesApplier _applier;
    /// <summary>
    /// Delegates typed by event, from which the registration calls infer the event they subscribe
    /// to.
    /// </summary>
    private readonly Action<UpdateCharactersEvent> _onCharacters;
    private readonly Action<UpdateDeadCharacterEvent> _onDeadCharacters;
    private readonly Action<TransformSyncEvent> _onTransforms;
    private readonly Action<UpdatePlayerEvent> _onPlayers;
    /// <summary>
    /// Registration ids, overwritten by each initialization; flushing uses the latest ones, so
    /// flush before initializing again or the earlier handlers stay registered.
    /// </summary>
    private Guid _charactersHandler;
    private Guid _deadCharacterHandler;
    private Guid _transformSyncHandler;
    private Guid _playersSyncHandler;

    public UpdatesReceiver(IRoomApi roomApi, IMyRoomInfoProvider myRoomInfoProvider, IConnectionStatusProvider connectionStatusProvider,
        ITalvexLogger logger, IInterpolationManager interpolationManager, ICharacterObjectsManager characterObjectsManager,
        RoomUpdatesApplier applier)
        : base(roomApi, myRoomInfoProvider, connectionStatusProvider, logger)
    {
        _interpolationManager = interpolationManager;
        _characterObjectsManager = characterObjectsManager;
        _applier = applier;
        _onCharacters = ProcessCharacterUpdates;
        _onDeadCharacters = ProcessDeadCharacters;
        _onTransforms = ProcessTransforms;
        _onPlayers = ProcessPlayers;
    }

    protected override Task<bool> InitializeChild()
    {
        _charactersHandler = RoomApi.RegisterEventHandler(_onCharacters, false);
        _deadCharacterHandler = RoomApi.RegisterEventHandler(_onDeadCharacters, false);
        _transformSyncHandler = RoomApi.RegisterEventHandler(_onTransforms, false);
        _playersSyncHandler = RoomApi.RegisterEventHandler(_onPlayers, false);
        return Task.FromResult(true);
    }

    protected override void FlushChild()
    {
        RoomApi.UnregisterOperationHandler(_charactersHandler);
        RoomApi.UnregisterOperationHandler(_deadCharacterHandler);
        RoomApi.UnregisterOperationHandler(_transformSyncHandler);
        RoomApi.UnregisterOperationHandler(_playersSyncHandler);
    }

    /// <summary>Applies one event of transform samples (the registered handler).</summary>
    public void ProcessTransforms(TransformSyncEvent eve)
    {
        var transforms = eve.Transforms;
        for (var i = 0; i < transforms.Count; i++)
        {
            var sample = transforms[i];
            // A sample without a position is dropped whole, its rotation included, because the
            // buffer stores both together.
            if (sample.Position is not { } position)
                continue;
            // Samples of one event share its server time, which places them on the interpolation
            // timeline. With samples stamped 10.0 and 10.2, a render time of 10.1 yields the point
            // halfway between them.
            _interpolationManager.WriteCharacterTransform(sample.CharacterIndex, position.X, position.Y, position.Z,
                sample.RotationXEuler, sample.RotationYEuler, eve.ServerTime);
            // While the own character index is null nothing matches, so samples are only buffered.
            // Only the Y rotation is passed on here; the buffer gets both angles.
            if (MyRoomInfoProvider.MyCharacterIndex is { } mine && mine == sample.CharacterIndex)
                _characterObjectsManager.MoveMe(position.X, position.Y, position.Z, sample.RotationYEuler);
        }
    }

    private void ProcessCharacterUpdates(UpdateCharactersEvent eve)
    {
        // An exception from the applier ends in the log instead of passing to whoever raised the
        // event.
        try
        {
            _applier.ApplyCharacterUpdates(eve.Updates);
        }
        catch (Exception e)
        {
            Logger.Error("ProcessCharacterUpdates error: " + e.Message);
        }
    }

    private void ProcessPlayers(UpdatePlayerEvent eve)
    {
        try
        {
            _applier.ApplyPlayerUpdates(eve.Updates);
        }
        catch (Exception e)
        {
            Logger.Error("ProcessPlayersUpdates error: " + e.Message);
        }
    }

    private void ProcessDeadCharacters(UpdateDeadCharacterEvent eve) => _applier.ApplyDeadCharacterUpdates(eve.Updates);
}
