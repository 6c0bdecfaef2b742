/*
 * Pins the wire bytes of the room messages and checks that they read back. The Messages table
 * pairs a message with literal hex; the theory over it writes the message, reads the bytes through
 * MessageFactory and writes the result again. Smaller tests cover what that round trip can't show:
 * which field a value lands in, null collections, failed responses, malformed bodies and delivery
 * flags. A message's hex starts with its operation code, and spaces just group the bytes.
 */
using Plix.Shared.Data;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Protocol.Tests.Serialization;
using Talvex.Protocol.Tests.Replication;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Udp;

namespace Talvex.Protocol.Tests.RoomMessages;

public class RoomMessageCodecTests
{
    /// <summary>
    /// Sixteen zero bytes, which a request built without a session writes between its operation
    /// code and its own fields.
    /// </summary>
    private const string NoSession = "00000000000000000000000000000000";
    /// <summary>
    /// Presence byte 01, then 0100, then the payload length 0107 and seven payload bytes. A null
    /// position is a lone 00.
    /// </summary>
    private const string Pos123 = "01 0100 0107 0032004B001901"; // entity (1, 2, -3)

    private static Position P() => new(1f, 2f, -3f);

    /// <summary>
    /// Tagged ints start with a width tag: 01 for one byte, 02 for two, 03 for four, low byte
    /// first. So 7 is 0107, 300 is 022C01 and 70000 (0x00011170) is 0370110100. A nullable value
    /// has 01 before it when set and is a lone 00 when null; a list starts with its count. Some
    /// fields, such as colours and the countdown, are a plain byte.
    /// </summary>
    public static TheoryData<MessageBase, string> Messages => new()
    {
        { new PlayerIsReadyToSpawnEvent(7), "01 0107" },
        {
            new TransformSyncEvent([new TransformData(6) { PlatformIndex = 2, Position = P(), RotationXEuler = -10, RotationYEuler = 270 }]),
            "03 0101 0100 0106 0102 " + Pos123 + " 02F6FF 020E01 00000000"
        },
        {
            new SpawnedEvent
            {
                PlayerIndex = 1, CharacterId = 2, SpawnPointId = 3,
                Player = new PlayerDataLight { Index = 1 },
                Character = new LiveCharacterDataLight { PlayerIndex = 1, Index = 4, CharacterId = 2 },
            },
            // The character goes before the player.
            "04 0101 0102 0103 01 0100 0101 0104 00000000 00000000 0102 00 00 00 01 0100 0101 00 00 00 00 00 00"
        },
        {
            new UpdateCharactersEvent { Updates = [new CharacterUpdate { Mask = (CharacterUpdateMask)0x13, CharacterIndex = 3, State = 5, CurrentHealth = 50f }] },
            "06 0101 0100 13 00 00 0103 05 01 00004842"
        },
        { ClientBatch(), "07 0101 0100 03 0104 09" },
        { new UpdateDeadCharacterEvent(), "18 0100" },
        { new UpdatePlayerEvent { Updates = [new PlayerUpdate { Mask = (PlayerUpdateMask)5, PlayerIndex = 2, Status = ClientStatus.Playing }] }, "19 0101 0100 05 00 00 0102 04" },
        { new CountDownEvent { CountDownTimer = 3 }, "1A 03" },
        { new DollEvent { Type = LightType.Green }, "1B 02" },
        { new PlatformCrackedEvent(2, 5), "1F 02 05" },
        { new SwitchGameEvent { GameParametersId = 10, MapId = 20, SwitchInMs = 3000 }, "20 010A 0114 02B80B" },
        { new NextColorEvent { NextColor = TrafficLightColor.Red, ColorChangeInMs = 500 }, "23 03 02F401" },
        { new PlatformColorEvent { Platforms = new() { [1] = TrafficLightColor.Green, [7] = TrafficLightColor.Red } }, "24 0102 01 01 07 03" },
        { new LightActivatedEvent { Color = TrafficLightColor.Yellow }, "25 02" },
        { new LavaRaiseEvent { CurrentY = 1.5f }, "28 0000C03F" },
        { new LavaRaiseScheduledEvent { LavaRaiseInMs = 70000 }, "29 0370110100" },
        { new DestroyIslandEvent { PlatformIndex = 4, DestroyInMs = 1000 }, "2A 04 02E803" },
        { new LightStateChangedEvent { IsOn = true }, "2B 01" },
        { new AttackEvent(5, null, P()), "2C 0105 00 " + Pos123 },
        { new PushEvent(5, 6, null), "2D 0105 010106 00" },
        { new GameEndedEvent { KilledCharacters = [1, 300], CurrentReward = 300, NextGameInMs = 5000, WinnerCharacterIndex = 2 }, "2E 0102 0101 022C01 022C01 01028813 00 010102" },
        { new GameEndedEvent { KilledCharacters = null, AllGamesEnded = true }, "2E 0100 0100 00 01 00" },
        { new HeatBeatEvent(), "31" },
        { new GameTimerEvent { TimerValue = 60 }, "32 013C" },
        // Projectile id goes last, after the position.
        { new ProjectileHitEvent(5, 7, 9, P()), "35 0105 010109 " + Pos123 + " 010107" },

        { new GetAllPlayersRequest(), "0B " + NoSession },
        { new GetAllLiveCharactersRequest(), "0D " + NoSession },
        { new GetAllDeadCharactersRequest(), "0F " + NoSession },
        { new GetGameServerTimeRequest(), "15 " + NoSession },
        { new GetSafePlatformsRequest(), "1C " + NoSession },
        { new GetGameModeDataRequest(), "21 " + NoSession },
        { new GetTransformsRequest(), "26 " + NoSession },
        { new GetCharacterRequest(3), "2F " + NoSession + " 0103" },
        { new GetPlayerDataRequest(300), "33 " + NoSession + " 022C01" },

        {
            new GetAllPlayersResponse { Records = [new PlayerDataLight { Index = 1, StringId = "s", Status = ClientStatus.Playing, IsDebtPayed = true }], Revision = 7 },
            "0C 00 00 0101 0100 0101 00 0173 00 00 04 01 0107"
        },
        { new GetAllLiveCharactersResponse { ResultCode = ResultCode.NotAuthorized, Message = "no", Records = [new LiveCharacterDataLight()], Revision = 3 }, "0E 05 026E6F" },
        { new GetAllDeadCharactersResponse(), "10 00 00 0100 0100" },
        { new GetGameServerTimeResponse { ServerTimeMs = 1234.5f }, "16 00 00 00509A44" },
        { new GetSafePlatformsResponse { SafePlatforms = [new PlatformInfo { Index = 1, Row = 2, IndexInRow = 3, IsSafe = true }] }, "1D 00 00 0101 0100 01 02 03 01" },
        { new GetGameModeDataResponse(), "22 00 00 00 00" },
        { new GetGameModeDataResponse { GameParametersId = 4, MapId = 9 }, "22 00 00 010104 010109" },
        { new GetTransformsResponse(), "27 00 00 0100" },
        { new GetCharacterResponse(), "30 00 00 00" },
        { new GetPlayerDataResponse { PlayerData = new PlayerDataLight { Index = 1 } }, "34 00 00 01 0100 0101 00 00 00 00 00 00" },
    };

    /// <summary>
    /// FE is the marker the bundle wrapper puts before a message, so the read starts at offset 1
    /// with a length one shorter. Messages aren't compared field by field: the one read back must
    /// have the exact runtime type and serialize to the same body.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void SentBehindTheMarker_AndReadBackByItsGameCode(MessageBase message, string hex)
    {
        var body = WireCase.Normalize(hex);
        Assert.Equal("FE " + body, Wire.Serialized(new BundleMessageWrapper<MessageBase>(message)));

        var datagramSlice = Wire.Bytes("FE " + body);
        var read = MessageFactory.DeserializeMessage(datagramSlice[1], null, datagramSlice, 1, datagramSlice.Length - 1);
        Assert.IsType(message.GetType(), read);
        Assert.Equal(datagramSlice[1], read.OperationCode);
        Assert.Equal(body, Wire.Serialized(read));
    }

    /// <summary>
    /// Gives the fields distinct values, because bytes can survive a round trip even when reading
    /// and writing mix up the same two fields. In the hit, 010109 is the target and the final
    /// 010107 the projectile.
    /// </summary>
    [Fact]
    public void ProjectileHitAndSpawnedKeepTheirFieldsApart()
    {
        var hit = Wire.Read<ProjectileHitEvent>("35 0105 010109 " + Pos123 + " 010107");
        Assert.Equal((5, (int?)7, (int?)9), (hit.CharacterIndex, hit.ProjectileId, hit.TargetCharacterIndex));

        // The player index is 6 here; the Messages row has 1 both for it and for the character's
        // PlayerIndex, which can't tell them apart.
        var spawned = Wire.Read<SpawnedEvent>("04 0101 0102 0103 01 0100 0101 0104 00000000 00000000 0102 00 00 00 01 0100 0106 00 00 00 00 00 00");
        Assert.Equal((1, 4), (spawned.Character!.PlayerIndex, spawned.Character.Index));
        Assert.Equal(6, spawned.Player!.Index);
    }

    /// <summary>
    /// A null list is written as count 0, so it comes back empty rather than null.
    /// </summary>
    [Fact]
    public void AbsentCollectionsGoAsEmpty()
    {
        var ended = Wire.Read<GameEndedEvent>("2E 0100 0100 00 01 00");
        Assert.NotNull(ended.KilledCharacters);
        Assert.Empty(ended.KilledCharacters);

        // Writing changes the message too: once Serialized returns, the null Platforms has been
        // replaced by a collection.
        var colours = new PlatformColorEvent { Platforms = null };
        Assert.Equal("24 01 00", Wire.Serialized(colours));
        Assert.NotNull(colours.Platforms);
    }

    /// <summary>
    /// After result 03 and the text x come four bytes that would decode to 1234.5, but a failed
    /// result ends the read before the body, so ServerTimeMs stays 0.
    /// </summary>
    [Fact]
    public void FailedResponseKeepsBodyDefaults()
    {
        var read = Wire.Read<GetGameServerTimeResponse>("16 03 0178 00509A44");
        Assert.Equal((ResultCode.SendRequestError, "x", 0f), (read.ResultCode, read.Message, read.ServerTimeMs));
    }

    /// <summary>
    /// These bodies have no FE marker, so the code is at index 0. In the last case the array stops
    /// before SwitchInMs.
    /// </summary>
    [Theory]
    [InlineData("24 0102 01 01 01 03")] // platform 1 named twice
    [InlineData("2E 0102 0101 04")] // bad int tag inside the list
    [InlineData("2C 0105 00 01 0100 0106 0032004B0019")] // 6-byte position
    [InlineData("20 010A 0114")] // body ends early
    public void MalformedBodiesFailToRead(string hex)
    {
        var bytes = Wire.Bytes(hex);
        Assert.ThrowsAny<Exception>(() => MessageFactory.DeserializeMessage(bytes[0], null, bytes));
    }

    /// <summary>
    /// The count promises two ints: 0101 reads as 1, then tag 04 matches none of the widths 01 to
    /// 03. The error must carry a prefix that names the list read.
    /// </summary>
    [Fact]
    public void IntListFailureIsWrapped()
    {
        var bytes = Wire.Bytes("2E 0102 0101 04");
        var error = Assert.ThrowsAny<Exception>(() => MessageFactory.DeserializeMessage(bytes[0], null, bytes));
        Assert.StartsWith("Error deserializing list<int>: ", error.Message);
    }

    /// <summary>
    /// Instances come from Activator, so a type added here needs a public parameterless
    /// constructor.
    /// </summary>
    [Theory]
    [InlineData(typeof(TransformSyncEvent), false)]
    [InlineData(typeof(ClientUpdateCharactersEvent), false)]
    [InlineData(typeof(PlayerIsReadyToSpawnEvent), true)]
    [InlineData(typeof(SpawnedEvent), true)]
    [InlineData(typeof(GetTransformsRequest), true)]
    [InlineData(typeof(GetTransformsResponse), true)]
    public void DeliveryIsReliableExceptForTheTwoStreams(Type type, bool reliable)
    {
        var message = (MessageBase)Activator.CreateInstance(type)!;
        Assert.Equal(reliable, message.IsReliable);
        Assert.False(message.IsOrdered);
    }

    /// <summary>
    /// Setting State is paired with AddToMask, since the record carries a mask of its fields. It
    /// goes out as mask 03, index 0104, state 09.
    /// </summary>
    private static ClientUpdateCharactersEvent ClientBatch()
    {
        var update = new ClientCharacterUpdate(4) { State = 9 };
        update.AddToMask(CharacterUpdateMask.State);
        return new ClientUpdateCharactersEvent { Updates = [update] };
    }
}
