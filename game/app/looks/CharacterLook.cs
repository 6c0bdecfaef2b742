using System.Globalization;
using Engine.Ui;

namespace Code.App.Looks;

/// <summary>One character's look: body and accent colours, pattern, face and name; the 3D body and every picture draw from it.</summary>
public sealed record CharacterLook
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    /// <summary>Body colour, "#RRGGBB".</summary>
    public string Body { get; init; } = "#B0B0B8";
    /// <summary>Belly, hands, feet and pattern colour, "#RRGGBB".</summary>
    public string Accent { get; init; } = "#FFFFFF";
    public CharacterPattern Pattern { get; init; }
    public CharacterFace Face { get; init; }

    public Rgba BodyColor => ParseColor(Body);
    public Rgba AccentColor => ParseColor(Accent);

    /// <summary>"#RRGGBB" (the "#" may be left out) as a colour; anything else is the default grey.</summary>
    public static Rgba ParseColor(string hex)
    {
        var digits = hex.TrimStart('#');
        return digits.Length == 6 && uint.TryParse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value)
            ? Rgba.Hex(value)
            : new Rgba(176, 176, 184);
    }

    /// <summary>Exactly "#RRGGBB", as the look table must write it.</summary>
    public static bool TryParseColor(string hex, out Rgba color)
    {
        color = default;
        if (hex.Length != 7 || hex[0] != '#' || !uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
            return false;
        color = Rgba.Hex(value);
        return true;
    }
}
