using System.Numerics;

namespace DevServer.Match;

/// <summary>A character as the room sees it.</summary>
public sealed record CharacterView(int Index, int PlayerIndex, bool IsBot, bool Alive, Vector3 Position, float Health);
