/*
 * Describes the servers that routes are built from and how they are laid out in bytes. ServerInfo
 * keeps ports and client versions as comma-separated text and parses each on first use, caching
 * the result until the next DeserializeBody. Its Identity hands the port text to ServerIdentity,
 * whose constructor throws FormatException on a bad piece, so GetLessLoadedPort can throw too;
 * PickGameServer catches that and skips the server.
 */
using System.Text;
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages;

namespace Talvex.Contract.Routing;

/// <summary>
/// The numbers are written as single bytes by both records below, so changing one changes the
/// meaning of data already encoded.
/// </summary>
public enum ServerRole : byte
{
    BackEnd = 1,
    MatchMaker = 2,
    GameServer = 3,
    Router = 4,
}

/// <summary>Where a server listens: its address, ports and role.</summary>
public class ServerIdentity : ISerializable
{
    public ServerIdentity()
    {
    }

    /// <exception cref="FormatException">A piece of <paramref name="ports"/> is not a 16-bit port number.</exception>
    public ServerIdentity(string address, string ports, ServerRole serverRole)
    {
        Address = address ?? string.Empty;
        PortsString = ports ?? string.Empty;
        ServerRole = serverRole;
        // Only this constructor derives the list from the text. Deserialize reads the list and the
        // text as two separate values and does not parse again.
        Ports = ParsePorts(PortsString);
    }

    public string Address { get; set; } = string.Empty;

    public List<ushort> Ports { get; set; } = new();

    public string PortsString { get; set; } = string.Empty;

    public ServerRole ServerRole { get; set; }

    public void Serialize(ITypeWriter writer)
    {
        writer.Write((byte)ServerRole);
        writer.Write(Address);
        // A null list is written as a count of 0, so it reads back as an empty list.
        var ports = Ports ?? new List<ushort>();
        writer.Write(ports.Count);
        foreach (var port in ports)
        {
            writer.Write(port);
        }

        writer.Write(PortsString);
    }

    public void Deserialize(ITypeReader reader)
    {
        ServerRole = (ServerRole)reader.ReadByte();
        Address = reader.ReadString();
        var count = reader.ReadInt();
        // Checked before the list is allocated, so a huge count cannot reserve memory the input
        // could never fill. Each port takes two bytes: with 10 bytes left, a count of 5 passes and
        // 6 throws.
        if (count < 0 || count > reader.Remaining / 2)
        {
            throw new MalformedDataException($"Port count {count} does not fit the input");
        }

        Ports = new List<ushort>(count);
        for (var i = 0; i < count; i++)
        {
            Ports.Add(reader.ReadUShort());
        }

        PortsString = reader.ReadString();
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(ServerRole).Append("://").Append(Address).Append(":[");
        foreach (var port in Ports)
        {
            text.Append(port);
        }

        return text.Append(']').ToString();
    }

    private static List<ushort> ParsePorts(string ports)
    {
        var list = new List<ushort>();
        foreach (var piece in ports.Split(','))
        {
            // After trimming, only digits are accepted, up to 65535: "4530, 4531" gives two ports,
            // while "+80" and "70000" throw. Empty text still splits into one empty piece, so it
            // throws as well rather than giving an empty list. "0" parses here and is turned away
            // later by PickGameServer.
            if (!ushort.TryParse(piece.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port))
            {
                throw new FormatException("Can not parse string as List<ushort> " + ports);
            }

            list.Add(port);
        }

        return list;
    }
}

/// <summary>One server of the router's list.</summary>
public class ServerInfo : EntityBase
{
    /// <summary>
    /// Built from Address, Ports and ServerRole as they stand at the first read of Identity; set
    /// those three before that, since their setters do not clear it.
    /// </summary>
    private ServerIdentity? _identity;
    private List<string>? _clientVersionList;

    public string Address { get; set; } = string.Empty;

    /// <summary>Comma-separated; the first is the one clients connect to.</summary>
    public string Ports { get; set; } = string.Empty;

    public ushort HttpPort { get; set; }

    /// <summary>0 when the server has no HTTPS.</summary>
    public ushort HttpsPort { get; set; }

    public ServerRole ServerRole { get; set; }

    public string Name { get; set; } = string.Empty;

    public string Region { get; set; } = string.Empty;

    /// <summary>Comma-separated client versions the server accepts.</summary>
    public string ClientVersion { get; set; } = string.Empty;

    public DateTime? ActualizedOn { get; set; }

    public bool IsApproved { get; set; }

    /// <summary>Connected peers: the load.</summary>
    public int PeerCount { get; set; }

    /// <summary>Built on first use and kept.</summary>
    public ServerIdentity Identity => _identity ??= new ServerIdentity(Address, Ports, ServerRole);

    /// <summary>Trimmed, non-blank pieces of <see cref="ClientVersion"/>; built again only while empty.</summary>
    public List<string> ClientVersionList
    {
        get
        {
            // "1.2, ,1.3" gives "1.2" and "1.3". Later calls return the same list instance, so
            // callers should treat it as read-only.
            if (_clientVersionList is null || _clientVersionList.Count == 0)
            {
                _clientVersionList = (ClientVersion ?? string.Empty)
                    .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                    .ToList();
            }

            return _clientVersionList;
        }
    }

    /// <summary>The first listed port, 0 when none.</summary>
    public ushort GetLessLoadedPort() => Identity.Ports.Count > 0 ? Identity.Ports[0] : (ushort)0;

    /// <summary>
    /// The fields carry no names or tags, so this order must match DeserializeBody exactly. It
    /// differs from the order of the properties: the two HTTP ports come last.
    /// </summary>
    public override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(Address);
        writer.Write(Ports);
        writer.Write((byte)ServerRole);
        writer.Write(Name);
        writer.Write(Region);
        writer.Write(ClientVersion);
        // Takes eight bytes with or without a date, 0 standing for null, and so pairs with
        // ReadNullableDate.
        writer.Write(ActualizedOn);
        writer.Write(IsApproved);
        writer.Write(PeerCount);
        writer.Write(HttpPort);
        writer.Write(HttpsPort);
    }

    public override void DeserializeBody(ITypeReader reader)
    {
        Address = reader.ReadString();
        Ports = reader.ReadString();
        // An undefined byte is kept as it is. The route builder picks only GameServer and BackEnd,
        // so it passes such a server over.
        ServerRole = (ServerRole)reader.ReadByte();
        Name = reader.ReadString();
        Region = reader.ReadString();
        ClientVersion = reader.ReadString();
        ActualizedOn = reader.ReadNullableDate();
        IsApproved = reader.ReadBool();
        PeerCount = reader.ReadInt();
        HttpPort = reader.ReadUShort();
        HttpsPort = reader.ReadUShort();
        // Both caches were derived from the previous field values; without this reset a refilled
        // record would go on answering with its old ports and versions.
        _identity = null;
        _clientVersionList = null;
    }
}
