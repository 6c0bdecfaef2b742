/*
 * Keeps the breakable platforms in step between the own character and the server. Each enabling
 * restores the tiles and asks the server for the safe ones; only after the reply does OnStepOn
 * listen to steps. An own step on an unsafe tile breaks it and sends a PlatformCrackedEvent, while
 * a received one breaks the tile through OnCracked. The generation number ties a reply to the
 * enabling that asked for it.
 */
using Code.Match.Modes;
using Code.Match.RoomFlow;
using Engine.Injection;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Games;

/// <summary>Platforms: the own step breaks an unsafe platform and tells the server; the server's cracks break the others.</summary>
public sealed class FragilePlatformsModeLogic : ModeLogicBase, IFragilePlatformsModeLogic
{
    public List<FragilePlatform> Platforms = [];

    [Inject] private IMyRoomInfoProvider _roomInfo = null!;
    [Inject] private ICharacterOnPlatformProvider _characterOnPlatformProvider = null!;
    [Inject] private IMatchRequestSender _requestSender = null!;
    private List<PlatformInfo> _safePlatforms = [];
    private readonly Dictionary<byte, FragilePlatform> _platformsByIndexes = new();
    // Each enabling and disabling starts a new generation; a late safe list of an old one is dropped.
    private int _generation;

    protected override void OnEnable()
    {
        var generation = ++_generation;
        // Not awaited, but everything up to the request's await runs before OnEnable goes on, so
        // the handler is registered and the tiles are restored by then.
        _ = ResetPlatformsState(generation);
    }

    protected override void OnDisable()
    {
        _generation++;
        _characterOnPlatformProvider.CharacterStepOnPlatformEvent -= OnStepOn;
        ReleaseHandlers();
    }

    private async Task ResetPlatformsState(int generation)
    {
        // Registered before the request, so cracks that arrive during the wait are still handled.
        Register<PlatformCrackedEvent>(OnCracked);
        _platformsByIndexes.Clear();
        foreach (var platform in Platforms)
        {
            // Indexes should be unique: of two tiles with the same one, only the later in the list
            // is found by a step.
            _platformsByIndexes[platform.Index] = platform;
            platform.Restore();
        }

        _characterOnPlatformProvider.SetFragilePlatforms(Platforms);
        var response = await _requestSender.TrySendRequest<GetSafePlatformsResponse>(new GetSafePlatformsRequest());
        // Enabling, disabling and enabling again gives generations 1, 2 and 3; the reply to 1 then
        // finds 3 and leaves before it touches the list or the step event.
        if (generation != _generation || !IsActiveAndEnabled) return;
        if (response.Success)
            _safePlatforms = response.SafePlatforms;
        else
            Logger.Error("ResetPlatformsState error: " + response.Message);
        // Removing a handler that is not there does nothing, so this pair leaves exactly one
        // subscription in place.
        _characterOnPlatformProvider.CharacterStepOnPlatformEvent -= OnStepOn;
        _characterOnPlatformProvider.CharacterStepOnPlatformEvent += OnStepOn;
    }

    private void OnStepOn(int characterIndex, byte platformIndex)
    {
        // Steps of other characters are ignored here; their broken tiles come in through
        // OnCracked.
        if (characterIndex != _roomInfo.MyCharacterIndex) return;
        if (!_platformsByIndexes.TryGetValue(platformIndex, out var target))
        {
            Logger.Error($"Step on unknown platform: {platformIndex}");
            return;
        }

        // Safe tiles are matched by row and place in the row, the terms the server uses, while the
        // step itself names the tile by its index.
        if (_safePlatforms.Exists(s => s.Row == target.Row && s.IndexInRow == target.IndexInRow)) return;
        foreach (var platform in Platforms)
        {
            if (platform.Row != target.Row || platform.IndexInRow != target.IndexInRow) continue;
            platform.Destroy();
            RoomApi.SendEvent(new PlatformCrackedEvent(target.Row, target.IndexInRow));
        }
    }

    private void OnCracked(PlatformCrackedEvent eve)
    {
        var found = false;
        foreach (var platform in Platforms)
        {
            if (platform.Row != eve.Row || platform.IndexInRow != eve.IndexInRow) continue;
            platform.Destroy();
            found = true;
        }

        if (!found)
            Logger.Error($"OnCracked error: no platform on row {eve.Row} and index {eve.IndexInRow}");
    }
}
