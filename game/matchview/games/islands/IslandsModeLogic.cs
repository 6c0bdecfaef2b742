/*
 * Routes each island-destroy event from the room to the platform with the named index. Enabling
 * rebuilds the index table and restores the islands before registering, so a round starts with
 * them in place.
 */
using Code.App.Options;
using Code.Match.Modes;
using Engine.Injection;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Games;

/// <summary>Islands: each island the server names sinks, and every client vibrates.</summary>
public sealed class IslandsModeLogic : ModeLogicBase, IIslandsModeLogic
{
    public IslandsPlatform[] Platforms = [];

    [Inject] private IVibrationService _vibrationService = null!;
    private readonly Dictionary<byte, IslandsPlatform> _platformsByIndex = new();

    protected override void OnEnable()
    {
        _platformsByIndex.Clear();
        foreach (var island in Platforms)
        {
            // If two islands share an index, the later one receives the events, though both are
            // restored.
            _platformsByIndex[island.Index] = island;
            island.Restore();
        }

        Register<DestroyIslandEvent>(OnIslandDestroyed);
    }

    private void OnIslandDestroyed(DestroyIslandEvent eve)
    {
        if (!_platformsByIndex.TryGetValue(eve.PlatformIndex, out var island))
        {
            Logger.Error($"OnIslandDestroyed error: no island {eve.PlatformIndex}");
            return;
        }

        _vibrationService.Invoke(VibrationEvent.Explosion);
        // The time is in milliseconds; the platform turns 1500 into a sinking of 1.5 seconds.
        island.StartDestroying(eve.DestroyInMs);
    }
}
