using Engine;

namespace Code.Match.Modes;

/// <summary>A map location that can host a mode: the server's map id and the arena object.</summary>
public sealed record MapInfo(int mapId, GameObject? mapLocation);
