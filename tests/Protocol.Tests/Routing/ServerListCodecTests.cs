/*
 * Pins the bytes of the server list messages and checks the values read back from them. Cases
 * pairs records with literal hex for WireCase, and a separate test names the fields of a
 * ServerInfo one by one. The remaining tests cover the identity text, request defaults and the
 * kept list of client versions.
 */
using Protocol.Tests.Serialization;
using Talvex.Contract.Routing;
using Talvex.Protocol.Tests.Replication;
using Talvex.Routing.Balancing.Messages;
using Talvex.Serialization;
using Talvex.Serialization.Messages;

namespace Talvex.Protocol.Tests.Routing;

public class ServerListCodecTests
{
    /// <summary>
    /// The part of a ServerInfo after its Id: address, ports, role 03, name, region and version.
    /// Strings are a length byte and their characters, so 0435303535 is 5055.
    /// </summary>
    private const string ServerBody = "0168 0435303535 03 016E 03455552 03312E30";

    private static ServerInfo Sample(DateTime? actualized) => new()
    {
        Id = 3,
        Address = "h",
        Ports = "5055",
        ServerRole = ServerRole.GameServer,
        Name = "n",
        Region = "EUR",
        ClientVersion = "1.0",
        ActualizedOn = actualized,
        IsApproved = true,
        PeerCount = 300,
        HttpPort = 80,
        HttpsPort = 443,
    };

    /// <summary>
    /// A null date is eight zero bytes. A set one holds ticks, low byte first, with the UTC kind in
    /// the top bits, so its last byte is 48 instead of 08. PeerCount 300 is a tagged int, 022C01,
    /// but HTTP ports are bare two-byte values: 443 is BB01. A failed response ends after its
    /// message, without the list.
    /// </summary>
    public static TheoryData<ISerializable, string> Cases => new()
    {
        { Sample(null), "0103 " + ServerBody + " 0000000000000000 01 022C01 5000 BB01" },
        { Sample(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc)), "0103 " + ServerBody + " 00007C8B4D8ED748 01 022C01 5000 BB01" },
        { new ServerInfo(), "0100 00 00 00 00 00 00 0000000000000000 00 0100 0000 0000" },
        { new ServerIdentity("g", "5055, 5056", ServerRole.GameServer), "03 0167 0102 BF13 C013 0A353035352C2035303536" },
        {
            new GetServerInfoListRequest(true),
            "00000000000000000000000000000000 18" + Convert.ToHexString("Server/GetServerInfoList"u8) + " 01"
        },
        { new GetServerInfoListResponse { ServerInfoList = List(Sample(null)) }, "00 00 0101 0103 " + ServerBody + " 0000000000000000 01 022C01 5000 BB01" },
        { new GetServerInfoListResponse { ResultCode = ResultCode.SendRequestError, Message = "x", ServerInfoList = List(Sample(null)) }, "03 0178" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WritesAndReadsLiteralBytes(ISerializable record, string hex) => WireCase.AssertBytes(record, hex);

    [Fact]
    public void ServerInfoReadsBackEveryField()
    {
        var read = Wire.Read<ServerInfo>("0103 " + ServerBody + " 00007C8B4D8ED748 01 022C01 5000 BB01");
        Assert.Equal((3, "h", "5055", ServerRole.GameServer, "n", "EUR", "1.0", true, 300, (ushort)80, (ushort)443),
            (read.Id, read.Address, read.Ports, read.ServerRole, read.Name, read.Region, read.ClientVersion, read.IsApproved, read.PeerCount, read.HttpPort, read.HttpsPort));
        Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), read.ActualizedOn);
        // Checked separately, because DateTime equality compares ticks and ignores Kind.
        Assert.Equal(DateTimeKind.Utc, read.ActualizedOn!.Value.Kind);
        Assert.Equal((ushort)5055, read.GetLessLoadedPort());
    }

    [Fact]
    public void IdentityTextAndDefaults()
    {
        var info = new ServerInfo { Address = "g", Ports = "5055,5056", ServerRole = ServerRole.GameServer };
        Assert.Equal("GameServer://g:[50555056]", info.Identity.ToString());
        Assert.Equal("Server/GetServerInfoList", new GetServerInfoListRequest().EndPoint);
        Assert.False(new GetServerInfoListRequest().ActualOnly);
    }

    /// <summary>
    /// The list is filled from ClientVersion on reading and kept once it has entries. The first
    /// read leaves it empty, so 1.0 and 2.0 still get in, but 3.0 comes too late.
    /// </summary>
    [Fact]
    public void ClientVersionListIsRebuiltOnlyWhileEmpty()
    {
        var info = new ServerInfo();
        Assert.Empty(info.ClientVersionList);
        info.ClientVersion = "1.0, 2.0";
        Assert.Equal(["1.0", "2.0"], info.ClientVersionList);
        info.ClientVersion = "3.0";
        Assert.Equal(["1.0", "2.0"], info.ClientVersionList);
    }

    private static EntityDictionary<ServerInfo> List(params ServerInfo[] servers)
    {
        var list = new EntityDictionary<ServerInfo>();
        foreach (var server in servers)
        {
            list.Add(server);
        }

        return list;
    }
}
