/*
 * Checks the table that maps operation codes to room message types and the reading of messages
 * through it. The table is built by asking message instances for their codes, so the tests compare
 * it with a fixed list, look for the code on each created type and check that a duplicate stops
 * the build. DeserializeMessage uses the table to pick the type for a code.
 */
using Plix.Shared.Data;
using Plix.Shared.Data.RoomMessages;
using Talvex.Messages.Authorization;
using Talvex.Serialization.Messages.Udp;

namespace Talvex.Protocol.Tests.RoomMessages;

public class MessageFactoryTests
{
    /// <summary>
    /// Must stay in ascending order, because it is compared with the sorted keys of the table.
    /// </summary>
    private static readonly byte[] AssignedCodes =
    [
        1, 3, 4, 6, 7, 11, 12, 13, 14, 15, 16, 21, 22, 24, 25, 26, 27, 28, 29, 31, 32,
        33, 34, 35, 36, 37, 38, 39, 40, 41, 42, 43, 44, 45, 46, 47, 48, 49, 50, 51, 52, 53,
    ];

    [Fact]
    public void MapsExactlyTheFortyTwoGameCodes_EachToAGameMessageWithThatCode()
    {
        Assert.Equal(42, AssignedCodes.Length);
        Assert.Equal(AssignedCodes, MessageFactory.TypesMap.Keys.Order());
        Assert.Equal(MessageFactory.TypesMap.OrderBy(p => p.Key), MessageFactory.CreateMessageMap().OrderBy(p => p.Key));
        foreach (var (code, type) in MessageFactory.TypesMap)
        {
            Assert.Equal("Plix.Shared.Data.RoomMessages", type.Namespace);
            // Activator needs a parameterless constructor, so each mapped type must have one.
            Assert.Equal(code, ((MessageBase)Activator.CreateInstance(type)!).OperationCode);
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(10)]
    [InlineData(254)]
    public void UnassignedCodeFailsTheLookup(byte code) =>
        Assert.Throws<KeyNotFoundException>(() => MessageFactory.DeserializeMessage(code, null, [code]));

    [Fact]
    public void SharedCodeFailsTheBuild()
    {
        // Framework code 1 and game code 1 are different messages: one table must not hold both.
        var error = Assert.Throws<InvalidOperationException>(() =>
            MessageFactory.CreateMessageMap([() => new PlayerIsReadyToSpawnEvent(), () => new AuthorizationRequest()]));
        Assert.Contains("Operation code 1", error.Message);
    }

    [Fact]
    public void ReadsWholeArray()
    {
        // The array includes the operation code: 1 is the code, and 1, 7 is the tagged character
        // id 7.
        var read = MessageFactory.DeserializeMessage(1, null, [1, 1, 7]);
        Assert.Equal(7, Assert.IsType<PlayerIsReadyToSpawnEvent>(read).CharacterId);
    }
}
