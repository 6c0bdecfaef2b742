using Code.App.Services;
using Engine;

namespace Code.App.Looks;

/// <summary>content/characters.json: the one look table of the playable characters by catalogue id, and the look of an id not listed.</summary>
public sealed record CharacterLooks
{
    public const string Path = "characters.json";

    public CharacterLook Default { get; init; } = new();
    public List<CharacterLook> Characters { get; init; } = [];

    /// <summary>The file, checked whole: unknown keys, bad colours and repeated ids fail naming the file.</summary>
    public static CharacterLooks Load(IResources resources) =>
        Parse(resources.Load<string>(Path) ?? throw new InvalidDataException($"content/{Path}: file is missing"));

    public static CharacterLooks Parse(string json)
    {
        var looks = ContentFile.Parse<CharacterLooks>(json, Path);
        looks.Validate();
        return looks;
    }

    /// <summary>The look of the id; a missing one is logged and gets the default look.</summary>
    public CharacterLook For(int characterId, ILog log)
    {
        if (TryGet(characterId, out var look)) return look;
        log.Warning($"[{nameof(CharacterLooks)}] No look for character {characterId} in content/{Path}: the default look is used");
        return Default with { Id = characterId };
    }

    /// <summary>The listed look of the id; of repeated ids the later one.</summary>
    public bool TryGet(int characterId, out CharacterLook look)
    {
        for (var i = Characters.Count - 1; i >= 0; i--)
        {
            if (Characters[i].Id != characterId) continue;
            look = Characters[i];
            return true;
        }
        look = null!;
        return false;
    }

    private void Validate()
    {
        var seen = new HashSet<int>();
        foreach (var look in Characters.Append(Default))
        {
            if (!CharacterLook.TryParseColor(look.Body, out _) || !CharacterLook.TryParseColor(look.Accent, out _))
                throw new InvalidDataException($"content/{Path}: character {look.Id} needs '#RRGGBB' body and accent colours");
            if (!Enum.IsDefined(look.Pattern) || !Enum.IsDefined(look.Face))
                throw new InvalidDataException($"content/{Path}: character {look.Id} has an unknown pattern or face");
        }
        foreach (var look in Characters)
            if (!seen.Add(look.Id))
                throw new InvalidDataException($"content/{Path}: character {look.Id} is listed twice");
    }
}
