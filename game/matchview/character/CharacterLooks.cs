using System.Globalization;
using Code.App.Services;
using Engine;
using Engine.Ui;

namespace Code.MatchView.Characters;

/// <summary>One character's look: body and accent colours and a body pattern.</summary>
public sealed record CharacterLook
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    /// <summary>Body colour, "#RRGGBB".</summary>
    public string Body { get; init; } = "#B0B0B8";
    /// <summary>Hands, feet and pattern colour, "#RRGGBB".</summary>
    public string Accent { get; init; } = "#FFFFFF";
    /// <summary>"Plain", "Belly", "Stripes" or "Band".</summary>
    public string Pattern { get; init; } = "Plain";

    public Rgba BodyColor => ParseColor(Body);
    public Rgba AccentColor => ParseColor(Accent);

    public static Rgba ParseColor(string hex)
    {
        var digits = hex.TrimStart('#');
        return digits.Length == 6 && uint.TryParse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value)
            ? Rgba.Hex(value)
            : new Rgba(176, 176, 184);
    }
}

/// <summary>content/characters.json: the look of each playable character id, and the look of an id not listed.</summary>
public sealed record CharacterLooks
{
    public const string Path = "characters.json";

    public CharacterLook Default { get; init; } = new();
    public List<CharacterLook> Characters { get; init; } = [];

    public static CharacterLooks Load(IResources resources) => ContentFile.Load<CharacterLooks>(resources, Path);

    /// <summary>The look of the id; a missing one is logged once per call and gets the default look.</summary>
    public CharacterLook For(int characterId, ILog log)
    {
        foreach (var look in Characters)
            if (look.Id == characterId)
                return look;
        log.Warning($"[{nameof(CharacterLooks)}] No look for character {characterId} in content/{Path}: the default look is used");
        return Default with { Id = characterId };
    }
}
