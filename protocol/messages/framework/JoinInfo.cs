/*
 * Carries what a client needs to reach a room: server address and port, room id, join status and
 * player counts. SerializeBody and DeserializeBody write and read the same seven values without
 * field names, so a change to the order or type in one must be made in the other. The
 * parameterless constructor leaves an object for DeserializeBody to fill; the long one sets all
 * seven values for sending.
 */
using Talvex.Serialization;
using Talvex.Serialization.Messages;

namespace Talvex.Messages.MM;

/// <summary>
/// Numbering starts at 1, so a JoinInfo whose Status was not set holds 0, which matches no member.
/// </summary>
public enum JoinStatus : byte
{
    OnMatchmaking = 1,
    RoomIsReady = 2,
    MatchMakingFailed = 3,
}

/// <summary>Where the client is to play.</summary>
[GeneratedWriter]
public sealed partial class JoinInfo : EntityBase
{
    private string _serverIpAddress = string.Empty;

    public JoinInfo()
    {
    }

    public JoinInfo(
        string serverIpAddress,
        ushort serverPort,
        Guid roomId,
        JoinStatus status,
        int currentPlayers,
        int maxPlayers,
        bool joinToExisting)
    {
        ServerIpAddress = serverIpAddress;
        ServerPort = serverPort;
        RoomId = roomId;
        Status = status;
        CurrentPlayers = currentPlayers;
        MaxPlayers = maxPlayers;
        JoinToExisting = joinToExisting;
    }

    public string ServerIpAddress
    {
        get => _serverIpAddress;
        // Null becomes an empty string, whether it comes from a caller or the reader, so
        // SerializeBody has a non-null address to write.
        set => _serverIpAddress = value ?? string.Empty;
    }

    public ushort ServerPort { get; set; }

    public Guid RoomId { get; set; }

    public JoinStatus Status { get; set; }

    public int CurrentPlayers { get; set; }

    public int MaxPlayers { get; set; }

    public bool JoinToExisting { get; set; }

    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(ServerIpAddress);
        writer.Write(ServerPort);
        writer.Write(RoomId);
        writer.Write((byte)Status);
        writer.Write(CurrentPlayers);
        writer.Write(MaxPlayers);
        writer.Write(JoinToExisting);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        ServerIpAddress = reader.ReadString();
        ServerPort = reader.ReadUShort();
        RoomId = reader.ReadGuid();
        Status = (JoinStatus)reader.ReadByte();
        CurrentPlayers = reader.ReadInt();
        MaxPlayers = reader.ReadInt();
        JoinToExisting = reader.ReadBool();
    }
}
