using Engine.Physics;

namespace Code.MatchView.Characters;

/// <summary>
/// The match's physics and render layers. Characters sit outside the ground layers, since a ground probe from a
/// character touches its own controller; walls sit outside them too, so that touching one is not standing.
/// </summary>
public static class MatchLayers
{
    public const int Floor = 8;
    public const int Decor = 9;
    public const int Character = 10;
    public const int Invisible = 11;

    public const string InvisibleName = "Invisible";

    static MatchLayers()
    {
        Layers.Define(Floor, "Floor");
        Layers.Define(Decor, "Decor");
        Layers.Define(Character, "Character");
        Layers.Define(Invisible, InvisibleName);
    }

    /// <summary>What counts as ground: the floor and the default layer.</summary>
    public static LayerMask Ground => LayerMask.Of(Layers.Default, Floor);

    /// <summary>What the match cameras draw: everything but the invisible layer.</summary>
    public static LayerMask Visible => new(~(1 << Invisible));

    /// <summary>The layer of an arena piece's layer name; unknown names are the floor's.</summary>
    public static int Resolve(string name) => name switch
    {
        "Decor" => Decor,
        "Character" => Character,
        "Default" => Layers.Default,
        _ => Floor,
    };

    /// <summary>Names the layers; safe to call many times.</summary>
    public static void Ensure()
    {
    }
}
