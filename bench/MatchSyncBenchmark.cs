/*
 * Plays the receiving side of transform sync without a network: the receiver writes an event into
 * the interpolation manager, and the provider reads positions back out of the same manager. Each
 * measured call moves the server time on, shifts the positions, processes the event, sets the
 * clock and then reads the characters in turn. The order matters, because the clock decides which
 * stored samples a read falls between.
 */
using BenchmarkDotNet.Attributes;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.Match.Sync;
using Code.MatchView.Characters;
using Code.Network;
using Code.Network.Repositories;
using Engine;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization.Messages.Udp;

namespace Bench;

/// <summary>
/// A match frame's incoming sync: one transform event of 32 characters applied to the interpolation buffers, then
/// the interpolated reads of all 32 (goal: no allocation).
/// </summary>
[MemoryDiagnoser]
public class MatchSyncBenchmark
{
    private const int Characters = 32;

    private readonly Clock _clock = new();
    private TransformSyncEvent _sync = new();
    private UpdatesReceiver _receiver = null!;
    private CharacterTransformDataProvider _provider = null!;
    private float _stamp = 1000;

    [GlobalSetup]
    public void Setup()
    {
        var logger = new SilentLogger();
        // Shared by the receiver and the provider; with separate managers the reads would find
        // none of the samples written.
        var interpolation = new InterpolationManager(_clock, logger);
        var api = new RepositoryContainerApiProvider();
        var container = new RepositoryContainer(logger, api, new LiveCharacterRepository(logger), new DeadCharacterRepository(logger),
            new PlayerRepository(logger), null!);
        var applier = new RoomUpdatesApplier(container, new LocalRepositoryUpdater(container, logger, api), api, logger);
        var me = new Me();
        _receiver = new UpdatesReceiver(null!, me, null!, logger, interpolation, new NoObjects(), applier);
        _provider = new CharacterTransformDataProvider(me, interpolation, new EngineLog());
        var transforms = new List<TransformData>(Characters);
        for (var i = 0; i < Characters; i++)
            transforms.Add(new TransformData(i) { Position = new Position(i, 0.5f, -i), RotationXEuler = 5, RotationYEuler = i * 11 });
        _sync = new TransformSyncEvent(transforms);
        // Fills the buffers with samples stamped 1050 to 1200, so the first measured read already
        // has earlier ones to interpolate between.
        for (var i = 0; i < 4; i++)
            Frame();
    }

    [Benchmark]
    public float Frame()
    {
        _stamp += 50;
        _sync.ServerTime = _stamp;
        for (var i = 0; i < Characters; i++)
        {
            // The event, its list and its position objects are reused and edited in place, so the
            // input itself costs no allocation.
            var position = _sync.Transforms[i].Position!;
            position.X += 0.1f;
        }

        _receiver.ProcessTransforms(_sync);
        // With stamps 50 apart, 75 back lies halfway between the two samples before the newest. At
        // stamp 1200 the clock reads 1125, between 1100 and 1150, so the read interpolates and
        // need not extrapolate.
        _clock.Now = _stamp - 75;
        var sum = 0f;
        for (var i = 0; i < Characters; i++)
        {
            if (_provider.TryGetInterpolatedCharacterTransformData(i, out var data))
                sum += data!.Position!.X;
        }

        return sum;
    }

    private sealed class Clock : IServerTimeManager
    {
        public float Now { get; set; }
        public void Initialize(float firstTimeStamp) => Now = firstTimeStamp;
        /// <summary>
        /// Returns the time as set, with no delay taken off, since the benchmark has already
        /// subtracted it.
        /// </summary>
        public float GetServerTimeWithRenderDelay() => Now;
    }

    private sealed class Me : IMyRoomInfoProvider
    {
        /// <summary>
        /// Lies outside the indices 0 to 31 in use, so no synced character counts as the own one
        /// and the reads cover remote characters only.
        /// </summary>
        public int? MyPlayerIndex => 100;
        public int? MyCharacterIndex => 100;
    }

    private sealed class NoObjects : ICharacterObjectsManager
    {
        public ICharacter? InstantiateMe(float positionX, float positionY, float positionZ, int rotationY, int characterId) => null;
        public ICharacter? InstantiateOther(float positionX, float positionY, float positionZ, int rotationY, int characterId) => null;
        public void MoveMe(float positionX, float positionY, float positionZ, int rotationY) { }
    }
}
