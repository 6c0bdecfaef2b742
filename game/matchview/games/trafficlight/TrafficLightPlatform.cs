using Code.Match.Modes;
using Engine;
using Engine.Render3D;
using Engine.Ui;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Games;

/// <summary>A floor tile of the traffic-light game; its object carries the tag "TrafficLightPlatform".</summary>
public sealed class TrafficLightPlatform : Component, IPlatformTile
{
    public const string Tag = "TrafficLightPlatform";

    public byte Index;

    byte IPlatformTile.Index => Index;

    public List<(TrafficLightColor TrafficColor, Rgba Color)> Colors { get; } = [];

    /// <summary>The tile's renderer; its own material takes the colours.</summary>
    public MeshRenderer? Renderer { get; set; }

    public TrafficLightColor CurrentColor { get; set; }

    public void SetColor(TrafficLightColor trafficColor)
    {
        foreach (var (traffic, color) in Colors)
            if (traffic == trafficColor && Renderer != null)
                Renderer.Material.Color = color;
        CurrentColor = trafficColor;
    }
}
