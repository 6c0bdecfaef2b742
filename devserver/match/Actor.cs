using System.Numerics;
using Plix.Shared.Data.Entity.Gameplay;
using Plix.Shared.Data.Replication;

namespace DevServer.Match;

/// <summary>A character in the room: where it is, its record and the sample the syncs carry.</summary>
internal sealed class Actor
{
    private const float FullHealth = 100;

    public Actor(int index, Member owner)
    {
        Index = index;
        Owner = owner;
        Record = new LiveCharacterDataLight { Index = index, PlayerIndex = owner.PlayerIndex, MaxHealth = FullHealth, CurrentHealth = FullHealth };
        Sample = new TransformData(index) { Position = new Position() };
    }

    public int Index { get; }

    public Member Owner { get; }

    public LiveCharacterDataLight Record { get; }

    public TransformData Sample { get; }

    public Vector3 Position { get; set; }

    public int RotX { get; set; }

    public int RotY { get; set; }

    public byte? Platform { get; set; }

    public bool Alive { get; set; } = true;

    /// <summary>Left the room: out of the syncs without a death.</summary>
    public bool Gone { get; set; }

    public int SpawnPointId { get; set; }

    /// <summary>The spawn point its client was last placed at, until an upload shows the client got there.</summary>
    public Vector3? AwaitedSpawn { get; set; }

    public Bot? Bot { get; set; }

    /// <summary>Reached this round's finish: no hazard of the round judges it any more.</summary>
    public bool Qualified { get; set; }

    public void SyncSample()
    {
        Sample.Position!.X = Position.X;
        Sample.Position.Y = Position.Y;
        Sample.Position.Z = Position.Z;
        Sample.RotationXEuler = RotX;
        Sample.RotationYEuler = RotY;
        Sample.PlatformIndex = Platform;
    }
}
