/*
 * Turns platform objects reported under characters into tile indexes and remembers the last index
 * per character, separately for each platform kind. The tiles of a kind must be set before steps
 * on it are reported, because a step is resolved through the object-to-tile lookup. Listeners hear
 * about changes through the events, while GetPlatformByCharacterIndex answers from the stored
 * records.
 */
using Engine;

namespace Code.Match.Modes;

/// <summary>The platform tracker: the step reports of the floor analysis, kept per character and kind.</summary>
public sealed class CharacterOnPlatformProvider : ICharacterOnPlatformProvider
{
    private readonly ILog _log;
    private Dictionary<GameObject, IPlatformTile> _trafficLightPlatforms = new();
    private Dictionary<GameObject, IPlatformTile> _fragilePlatforms = new();
    private readonly Dictionary<int, byte> _trafficLightPlatformIndexByCharacterIndex = new();
    private readonly Dictionary<int, byte> _fragilePlatformIndexByCharacterIndex = new();

    public CharacterOnPlatformProvider(ILog log)
    {
        _log = log;
    }

    public event Action<int, byte>? CharacterStepOnPlatformEvent;

    public event Action<int>? CharacterStepOffPlatformEvent;

    /// <summary>
    /// Replaces the whole lookup but keeps the characters' existing records. Two tiles sharing one
    /// GameObject make ToDictionary throw.
    /// </summary>
    public void SetFragilePlatforms(IReadOnlyCollection<IPlatformTile> platforms) =>
        _fragilePlatforms = platforms.ToDictionary(p => p.GameObject);

    public void SetTrafficLightPlatforms(IReadOnlyCollection<IPlatformTile> platforms) =>
        _trafficLightPlatforms = platforms.ToDictionary(p => p.GameObject);

    public void CharacterStepOnPlatform(int characterIndex, GameObject platformObject, PlatformType platformType)
    {
        byte index;
        Dictionary<int, byte> records;
        if (platformType == PlatformType.Fragile && _fragilePlatforms.TryGetValue(platformObject, out var fragile))
            (index, records) = (fragile.Index, _fragilePlatformIndexByCharacterIndex);
        else if (platformType == PlatformType.TrafficLight && _trafficLightPlatforms.TryGetValue(platformObject, out var tile))
            (index, records) = (tile.Index, _trafficLightPlatformIndexByCharacterIndex);
        else
        {
            // A known kind with an unregistered object is logged; other kinds are ignored
            // silently. Either way no record changes and no event is raised.
            if (platformType is PlatformType.Fragile or PlatformType.TrafficLight)
                _log.Error("Step on unknown platform: " + platformObject.Name);
            return;
        }

        // Repeated reports of the same tile stay quiet: indexes 4, 4, 5 raise two events, for 4
        // and for 5.
        if (records.TryGetValue(characterIndex, out var recorded) && recorded == index) return;
        records[characterIndex] = index;
        CharacterStepOnPlatformEvent?.Invoke(characterIndex, index);
    }

    public void CharacterStepOffPlatform(int characterIndex)
    {
        // Both kinds are cleared because the caller does not say which one was left. The event is
        // raised even when the character had no record.
        _fragilePlatformIndexByCharacterIndex.Remove(characterIndex);
        _trafficLightPlatformIndexByCharacterIndex.Remove(characterIndex);
        CharacterStepOffPlatformEvent?.Invoke(characterIndex);
    }

    public byte? GetPlatformByCharacterIndex(int characterIndex, PlatformType platformType)
    {
        var records = platformType switch
        {
            PlatformType.Fragile => _fragilePlatformIndexByCharacterIndex,
            PlatformType.TrafficLight => _trafficLightPlatformIndexByCharacterIndex,
            _ => null,
        };
        return records != null && records.TryGetValue(characterIndex, out var index) ? index : null;
    }
}
