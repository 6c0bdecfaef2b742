using Engine;

namespace Code.Menu.Progress;

/// <summary>The picture table of content/menu.json, keyed by id; a later entry for the same id wins.</summary>
public sealed class CharacterImageProvider : ICharacterImageProvider
{
    private readonly IReadOnlyList<MenuSettings.CharacterImageEntry> _imageInfos;
    private readonly ILog _log;
    private readonly Dictionary<int, CharacterImage> _smallByCharacterId = [];
    private readonly Dictionary<int, CharacterImage> _largeByCharacterId = [];

    public CharacterImageProvider(MenuSettings settings, ILog log)
    {
        _imageInfos = settings.CharacterImages;
        _log = log;
    }

    public void Initialize()
    {
        foreach (var info in _imageInfos)
        {
            var body = MenuSettings.ParseColor(info.Body, "characterImages.body");
            var accent = MenuSettings.ParseColor(info.Accent, "characterImages.accent");
            _smallByCharacterId[info.CharacterId] = new CharacterImage(info.CharacterId, body, accent, false);
            _largeByCharacterId[info.CharacterId] = new CharacterImage(info.CharacterId, body, accent, true);
        }
    }

    public bool TryGetSmall(int characterId, out CharacterImage? small) => _smallByCharacterId.TryGetValue(characterId, out small);

    public bool TryGetLarge(int characterId, out CharacterImage? large) => _largeByCharacterId.TryGetValue(characterId, out large);

    public CharacterImage? GetSmall(int characterId)
    {
        if (_smallByCharacterId.TryGetValue(characterId, out var image)) return image;
        _log.Error($"[{nameof(CharacterImageProvider)}] Not found character small icon with id '{characterId}'!");
        return null;
    }

    public CharacterImage? GetLarge(int characterId)
    {
        if (_largeByCharacterId.TryGetValue(characterId, out var image)) return image;
        _log.Error($"[{nameof(CharacterImageProvider)}] Not found character large icon with id '{characterId}'!");
        return null;
    }
}
