using Engine.Ui;

namespace Code.MatchView.Arena;

/// <summary>Colours the arena objects take that the files do not give.</summary>
public static class ArenaPalette
{
    public static readonly Rgba Glass = new(150, 210, 235);
    public static readonly Rgba Tile = new(200, 200, 205);
    public static readonly Rgba Green = new(60, 190, 70);
    public static readonly Rgba Yellow = new(245, 205, 60);
    public static readonly Rgba Red = new(230, 60, 50);
    public static readonly Rgba Sand = new(232, 205, 140);
    /// <summary>Every other island of the grid, so that neighbouring islands read as separate ones.</summary>
    public static readonly Rgba SandShade = new(200, 176, 120);
    public static readonly Rgba Lava = new(255, 95, 25);
    public static readonly Rgba Finish = new(80, 230, 120, 110);
    public static readonly Rgba Doll = new(245, 150, 170);
    public static readonly Rgba Housing = new(40, 40, 45);
    public static readonly Rgba Board = new(60, 70, 95);
    public static readonly Rgba Card = new(235, 235, 240);
}
