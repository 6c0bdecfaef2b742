/*
 * Defines the game events of a room and the byte layout of each body. The sender fills the
 * properties and SerializeBody writes them in a fixed order; DeserializeBody must read the same
 * types back in that same order, since no field names are written. The operation code given to the
 * base constructor is the one MessageFactory uses to find the type. Events marked
 * IRefilledOnReceive can be decoded into one held instance many times, so their DeserializeBody
 * has to set every property, or a value from the previous message would remain.
 */
using Plix.Shared.Data.Replication;
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Udp;
using Codes = Plix.Shared.Data.RoomMessages.GameOperationCodes;

namespace Plix.Shared.Data.RoomMessages;

/// <summary>Base of the events that carry a list of masked update records.</summary>
public abstract class UpdateEventBase<T> : ReusableEventBase
    where T : UpdateBase, new()
{
    protected UpdateEventBase(byte operationCode)
        : base(operationCode)
    {
    }

    /// <summary>
    /// Starts as an empty list so that the first decode has one to fill. Later decodes hand the
    /// held list back to the reader, so code that keeps this list or a record from it must expect
    /// the next message to change it.
    /// </summary>
    public List<T> Updates { get; set; } = new();

    public override void SerializeBody(ITypeWriter writer) => writer.WriteList(Updates);

    // Into the list and records already held: a refilled event decodes as a new one would.
    public override void DeserializeBody(ITypeReader reader) => Updates = reader.ReadListInto(Updates);
}

/// <summary>
/// The body comes wholly from UpdateEventBase. The client's counterpart has its own record type and
/// its own code (7 against 6 here), so a change to one record type leaves the other message's
/// layout as it was.
/// </summary>
public class UpdateCharactersEvent() : UpdateEventBase<CharacterUpdate>(Codes.UpdateCharactersEvent), IRefilledOnReceive;

/// <summary>The client's batch of its own characters' state; loss is tolerated, the next batch follows.</summary>
[GeneratedWriter]
public partial class ClientUpdateCharactersEvent() : UpdateEventBase<ClientCharacterUpdate>(Codes.ClientUpdateCharactersEvent)
{
    /// <summary>
    /// Since a batch may be lost, the receiver cannot count on having seen the previous one.
    /// </summary>
    public override bool IsReliable => false;
}

public class UpdateDeadCharacterEvent() : UpdateEventBase<DeadCharacterUpdate>(Codes.UpdateDeadCharacterEvent), IRefilledOnReceive;

public class UpdatePlayerEvent() : UpdateEventBase<PlayerUpdate>(Codes.UpdatePlayerEvent), IRefilledOnReceive;

[GeneratedWriter]
public partial class PlayerIsReadyToSpawnEvent() : EventBase(Codes.PlayerIsReadyToSpawnEvent)
{
    /// <summary>
    /// A class with a primary constructor must chain its other constructors to it, so this() runs
    /// first and passes the operation code to the base. MessageFactory uses the parameterless form
    /// and leaves the id to DeserializeBody.
    /// </summary>
    public PlayerIsReadyToSpawnEvent(int characterId)
        : this()
    {
        CharacterId = characterId;
    }

    public int CharacterId { get; set; }

    public override void SerializeBody(ITypeWriter writer) => writer.Write(CharacterId);

    public override void DeserializeBody(ITypeReader reader) => CharacterId = reader.ReadInt();
}

/// <summary>
/// Transform samples; sent unreliable since a newer sample replaces a lost one. Twenty a second per room, so the
/// client decodes them into one instance (and its records) again and again, and its upload fills its own again once sent.
/// </summary>
[GeneratedWriter]
public partial class TransformSyncEvent() : ReusableEventBase(Codes.TransformSyncEvent), IRefilledOnReceive
{
    /// <summary>
    /// Keeps the caller's list and does not copy it: changes made before sending go out with the
    /// event, and decoding into this instance hands that same list to the reader to refill.
    /// </summary>
    public TransformSyncEvent(List<TransformData> transforms)
        : this()
    {
        Transforms = transforms;
    }

    public List<TransformData> Transforms { get; set; } = new();

    /// <summary>Server clock in ms; 0 in what the client sends.</summary>
    public float ServerTime { get; set; }

    public override bool IsReliable => false;

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.WriteList(Transforms);
        // Written even when it is 0, so that both directions share one layout and the reader need
        // not know which side sent the event.
        writer.Write(ServerTime);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        // The result is assigned back, so the property holds whatever list the reader returns, be
        // it the old one or another.
        Transforms = reader.ReadListInto(Transforms);
        ServerTime = reader.ReadFloat();
    }
}

public class SpawnedEvent() : EventBase(Codes.SpawnedEvent)
{
    public int PlayerIndex { get; set; }

    public int CharacterId { get; set; }

    public int SpawnPointId { get; set; }

    public PlayerDataLight? Player { get; set; }

    public LiveCharacterDataLight? Character { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        // Three ints in a row: if the reader took them in another order nothing would throw, and
        // the ids would just be swapped.
        writer.Write(PlayerIndex);
        writer.Write(CharacterId);
        writer.Write(SpawnPointId);
        // Character goes before Player on the wire, the reverse of the order in which the
        // properties are declared; the reader follows the wire order.
        writer.WriteEntity(Character);
        writer.WriteEntity(Player);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        PlayerIndex = reader.ReadInt();
        CharacterId = reader.ReadInt();
        SpawnPointId = reader.ReadInt();
        Character = reader.ReadEntity<LiveCharacterDataLight>();
        Player = reader.ReadEntity<PlayerDataLight>();
    }
}

public class CountDownEvent() : EventBase(Codes.CountDownEvent), IRefilledOnReceive
{
    /// <summary>
    /// Travels as one byte, so it holds 0 to 255; a wider type needs both body methods changed
    /// together.
    /// </summary>
    public byte CountDownTimer { get; set; }

    public override void SerializeBody(ITypeWriter writer) => writer.Write(CountDownTimer);

    public override void DeserializeBody(ITypeReader reader) => CountDownTimer = reader.ReadByte();
}

public class DollEvent() : EventBase(Codes.DollEvent), IRefilledOnReceive
{
    public LightType Type { get; set; }

    public override void SerializeBody(ITypeWriter writer) => writer.Write((byte)Type);

    /// <summary>
    /// The cast does no range check: 2 becomes Green, while a number with no member stays in Type
    /// as that number.
    /// </summary>
    public override void DeserializeBody(ITypeReader reader) => Type = (LightType)reader.ReadByte();
}

[GeneratedWriter]
public partial class PlatformCrackedEvent() : EventBase(Codes.PlatformCrackedEvent), IRefilledOnReceive
{
    public PlatformCrackedEvent(byte row, byte indexInRow)
        : this()
    {
        Row = row;
        IndexInRow = indexInRow;
    }

    public byte Row { get; set; }

    public byte IndexInRow { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        // Row and IndexInRow together name the platform, as they do in PlatformInfo. Both are
        // bytes, so swapping them on one side only would point at a different platform without an
        // error.
        writer.Write(Row);
        writer.Write(IndexInRow);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Row = reader.ReadByte();
        IndexInRow = reader.ReadByte();
    }
}

/// <summary>
/// Not marked for refilling, unlike most of the small events around it. It carries the same two ids
/// as GetGameModeDataResponse, but as plain ints, so the two layouts are not interchangeable.
/// </summary>
public class SwitchGameEvent() : EventBase(Codes.SwitchGameEvent)
{
    public int GameParametersId { get; set; }

    public int MapId { get; set; }

    public int SwitchInMs { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(GameParametersId);
        writer.Write(MapId);
        writer.Write(SwitchInMs);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        GameParametersId = reader.ReadInt();
        MapId = reader.ReadInt();
        SwitchInMs = reader.ReadInt();
    }
}

public class NextColorEvent() : EventBase(Codes.NextColorEvent), IRefilledOnReceive
{
    public TrafficLightColor NextColor { get; set; }

    public int ColorChangeInMs { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        // The enum is backed by a byte, so this cast loses nothing; the reader must take one byte
        // here before the int.
        writer.Write((byte)NextColor);
        writer.Write(ColorChangeInMs);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        NextColor = (TrafficLightColor)reader.ReadByte();
        ColorChangeInMs = reader.ReadInt();
    }
}

public class PlatformColorEvent() : EventBase(Codes.PlatformColorEvent), IRefilledOnReceive
{
    /// <summary>Colour per platform index; written in enumeration order.</summary>
    public Dictionary<byte, TrafficLightColor>? Platforms { get; set; } = new();

    public override void SerializeBody(ITypeWriter writer)
    {
        // A null map is replaced by an empty one and stored, so it goes out as count 0 and
        // Platforms is no longer null after writing.
        var platforms = Platforms ??= new Dictionary<byte, TrafficLightColor>();
        // The count is an int although byte keys limit the map to 256 entries; the reader has to
        // use ReadInt for it.
        writer.Write(platforms.Count);
        foreach (var (index, color) in platforms)
        {
            writer.Write(index);
            writer.Write((byte)color);
        }
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        var count = reader.ReadInt();
        // Each entry takes at least two bytes, so a larger count cannot be genuine and is refused
        // before it sizes the map. With 10 bytes left, 5 passes and 6 throws. A negative count
        // passes, gets capacity 0, skips the loop and gives an empty map.
        if (count > reader.Remaining / 2)
        {
            throw new MalformedDataException($"Platform count {count} does not fit the input");
        }

        // A refilled event keeps its map.
        var platforms = Platforms ?? new Dictionary<byte, TrafficLightColor>(Math.Max(count, 0));
        // Clearing comes after the count check, so a refused count leaves the earlier colours in
        // place. A failure inside the loop leaves a held map with just the entries read so far.
        platforms.Clear();
        for (var i = 0; i < count; i++)
        {
            // A platform named twice is a broken stream.
            var platform = reader.ReadByte();
            // The index is read in its own statement before the colour, matching the order
            // written. TryAdd refuses a repeated index where the indexer would quietly overwrite
            // the first colour.
            if (!platforms.TryAdd(platform, (TrafficLightColor)reader.ReadByte()))
            {
                throw WireErrors.DuplicateKey(platform);
            }
        }

        Platforms = platforms;
    }
}

public class LightActivatedEvent() : EventBase(Codes.LightActivatedEvent), IRefilledOnReceive
{
    public TrafficLightColor Color { get; set; }

    public override void SerializeBody(ITypeWriter writer) => writer.Write((byte)Color);

    public override void DeserializeBody(ITypeReader reader) => Color = (TrafficLightColor)reader.ReadByte();
}

public class LavaRaiseEvent() : EventBase(Codes.LavaRaiseEvent), IRefilledOnReceive
{
    public float CurrentY { get; set; }

    public override void SerializeBody(ITypeWriter writer) => writer.Write(CurrentY);

    public override void DeserializeBody(ITypeReader reader) => CurrentY = reader.ReadFloat();
}

public class LavaRaiseScheduledEvent() : EventBase(Codes.LavaRaiseScheduledEvent), IRefilledOnReceive
{
    public int LavaRaiseInMs { get; set; }

    public override void SerializeBody(ITypeWriter writer) => writer.Write(LavaRaiseInMs);

    public override void DeserializeBody(ITypeReader reader) => LavaRaiseInMs = reader.ReadInt();
}

/// <summary>
/// Names the platform by a single index, while PlatformCrackedEvent uses row and place in the row;
/// PlatformInfo holds both forms and can link them.
/// </summary>
public class DestroyIslandEvent() : EventBase(Codes.DestroyIslandEvent), IRefilledOnReceive
{
    public byte PlatformIndex { get; set; }

    public int DestroyInMs { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(PlatformIndex);
        writer.Write(DestroyInMs);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        PlatformIndex = reader.ReadByte();
        DestroyInMs = reader.ReadInt();
    }
}

public class LightStateChangedEvent() : EventBase(Codes.LightStateChangedEvent), IRefilledOnReceive
{
    public bool IsOn { get; set; }

    public override void SerializeBody(ITypeWriter writer) => writer.Write(IsOn);

    public override void DeserializeBody(ITypeReader reader) => IsOn = reader.ReadBool();
}

[GeneratedWriter]
public partial class AttackEvent() : EventBase(Codes.AttackEvent)
{
    /// <summary>
    /// The id and the position may be null, so an attack can be sent without either.
    /// </summary>
    public AttackEvent(int characterIndex, int? projectileId, Position? position)
        : this()
    {
        CharacterIndex = characterIndex;
        ProjectileId = projectileId;
        Position = position;
    }

    public int CharacterIndex { get; set; }

    public int? ProjectileId { get; set; }

    public Position? Position { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(CharacterIndex);
        // The property is an int?, so this picks the nullable overload, and the reader must pair
        // it with ReadNullableInt; ReadInt belongs to the plain form.
        writer.Write(ProjectileId);
        writer.WriteEntity(Position);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        CharacterIndex = reader.ReadInt();
        ProjectileId = reader.ReadNullableInt();
        Position = reader.ReadEntity<Position>();
    }
}

[GeneratedWriter]
public partial class PushEvent() : EventBase(Codes.PushEvent)
{
    public PushEvent(int characterIndex, int? targetCharacterIndex, Position? position)
        : this()
    {
        CharacterIndex = characterIndex;
        TargetCharacterIndex = targetCharacterIndex;
        Position = position;
    }

    public int CharacterIndex { get; set; }

    public int? TargetCharacterIndex { get; set; }

    public Position? Position { get; set; }

    /// <summary>
    /// Has the same shape as the AttackEvent body: an int, a nullable int, then a Position. Only
    /// the operation code tells the two apart, so decoding one as the other could succeed with the
    /// middle id misread.
    /// </summary>
    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(CharacterIndex);
        writer.Write(TargetCharacterIndex);
        writer.WriteEntity(Position);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        CharacterIndex = reader.ReadInt();
        TargetCharacterIndex = reader.ReadNullableInt();
        Position = reader.ReadEntity<Position>();
    }
}

public class GameEndedEvent() : EventBase(Codes.GameEndedEvent)
{
    /// <summary>
    /// May be set to null by the sender, but a decoded event always has a list, because
    /// IntListCodec writes null as count 0 and reads that as an empty list.
    /// </summary>
    public List<int>? KilledCharacters { get; set; } = new();

    public int CurrentReward { get; set; }

    public int? NextGameInMs { get; set; }

    public bool AllGamesEnded { get; set; }

    public int? WinnerCharacterIndex { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        // Uses the codec and not WriteList, so the reader must use IntListCodec.Read for this
        // field.
        IntListCodec.Write(writer, KilledCharacters);
        writer.Write(CurrentReward);
        writer.Write(NextGameInMs);
        writer.Write(AllGamesEnded);
        writer.Write(WinnerCharacterIndex);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        KilledCharacters = IntListCodec.Read(reader);
        CurrentReward = reader.ReadInt();
        NextGameInMs = reader.ReadNullableInt();
        AllGamesEnded = reader.ReadBool();
        WinnerCharacterIndex = reader.ReadNullableInt();
    }
}

/// <summary>Keep-alive; empty body.</summary>
[GeneratedWriter]
public partial class HeatBeatEvent() : EventBase(Codes.HeatBeatEvent), IRefilledOnReceive;

/// <summary>Once a second through a whole match, so the client decodes it into one instance: its one field is always read.</summary>
public class GameTimerEvent() : EventBase(Codes.GameTimerEvent), IRefilledOnReceive
{
    /// <summary>
    /// Being the only field and read on each decode, it leaves nothing of the previous tick in the
    /// reused instance.
    /// </summary>
    public int TimerValue { get; set; }

    public override void SerializeBody(ITypeWriter writer) => writer.Write(TimerValue);

    public override void DeserializeBody(ITypeReader reader) => TimerValue = reader.ReadInt();
}

[GeneratedWriter]
public partial class ProjectileHitEvent() : EventBase(Codes.ProjectileHitEvent)
{
    /// <summary>
    /// The two middle parameters are both int?, so swapped arguments still compile. Their order
    /// also differs from the wire: character 3, projectile 12, target 5 is written as 3, 5,
    /// position, 12.
    /// </summary>
    public ProjectileHitEvent(int characterIndex, int? projectileId, int? targetCharacterIndex, Position? position)
        : this()
    {
        CharacterIndex = characterIndex;
        ProjectileId = projectileId;
        TargetCharacterIndex = targetCharacterIndex;
        Position = position;
    }

    public int CharacterIndex { get; set; }

    public int? ProjectileId { get; set; }

    public int? TargetCharacterIndex { get; set; }

    public Position? Position { get; set; }

    // The projectile id goes last on the wire, after the position.
    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(CharacterIndex);
        writer.Write(TargetCharacterIndex);
        writer.WriteEntity(Position);
        writer.Write(ProjectileId);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        CharacterIndex = reader.ReadInt();
        TargetCharacterIndex = reader.ReadNullableInt();
        Position = reader.ReadEntity<Position>();
        // Read last to match the writer. Moving it up beside the target would not line up, as the
        // position lies between the two ids.
        ProjectileId = reader.ReadNullableInt();
    }
}

/// <summary>Tagged count, then tagged ints; an absent list goes as an empty one.</summary>
internal static class IntListCodec
{
    public static void Write(ITypeWriter writer, List<int>? list)
    {
        if (list is null)
        {
            // Without this zero the reader would take the next field, CurrentReward in
            // GameEndedEvent, for the count.
            writer.Write(0);
            return;
        }

        writer.Write(list.Count);
        foreach (var value in list)
        {
            writer.Write(value);
        }
    }

    public static List<int> Read(ITypeReader reader)
    {
        try
        {
            var count = reader.ReadInt();
            // Each tagged int needs at least two bytes, so this bounds the allocation below by the
            // input's real size: 8 bytes left allow a count of 4 at most.
            if (count > reader.Remaining / 2)
            {
                throw new MalformedDataException($"Count {count} does not fit the input");
            }

            // Math.Max matters for a negative count, since List throws on a negative capacity;
            // such a count yields an empty list.
            var list = new List<int>(Math.Max(count, 0));
            for (var i = 0; i < count; i++)
            {
                list.Add(reader.ReadInt());
            }

            return list;
        }
        catch (Exception e)
        {
            // Catches everything thrown above, the count error included, so callers see one
            // exception type; the first error stays as the inner exception and its text is
            // repeated in the message.
            throw new MalformedDataException($"Error deserializing list<int>: {e.Message}", e);
        }
    }
}
