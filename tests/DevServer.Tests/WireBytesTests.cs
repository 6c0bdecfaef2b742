/*
 * Pins the bytes a room sends for a spawn, a round end and a match end, so a change in layout or
 * field order fails here. Each test drives a room through the harness and compares a client's
 * captured datagrams as hex.
 */
using DevServer.Match;
using DevServer.Tests.Fixtures;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Tests;

public sealed class WireBytesTests
{
    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    private static string Bytes(string spaced) => spaced.Replace(" ", string.Empty, StringComparison.Ordinal);

    [Fact]
    public void The_own_spawn_goes_out_byte_exact_alone_in_its_datagram()
    {
        var harness = new RoomHarness();
        var client = harness.Room.Connect("p", "Me");

        harness.Room.Receive(client, new PlayerIsReadyToSpawnEvent(3));

        // count, length, marker; player 0, character 3, point 1; the character (index 100, health 100 of 100), then the player.
        var spawned = Assert.Single(harness.Datagrams(client));
        // Numbers are little-endian: 2C00 is the 44 bytes that follow it, 0000C842 the float 100.
        // Strings carry their length first: 0170 is "p", 024D65 is "Me".
        Assert.Equal(
            Bytes("01 2C00 FE 04 0100 0103 0101 01 0100 0100 0164 0000C842 0000C842 0103 00 00 00 01 0100 0100 00 0170 024D65 010100 04 00"),
            Hex(spawned));
    }

    [Fact]
    public void Round_and_match_ends_go_out_byte_exact_and_the_final_never_shares_a_datagram_with_a_death()
    {
        var harness = new RoomHarness();
        var winner = harness.JoinReady("a");
        var loser = harness.JoinReady("b");
        harness.Room.AddBot();
        harness.Room.Eliminate(102);
        harness.Clear();

        harness.Room.EndRound();
        // 0166 is 102, the bot eliminated above; 8813 is 5000.
        Assert.Equal(Bytes("01 0E00 FE 2E 0101 0166 0114 01028813 00 00"), Hex(Assert.Single(harness.Datagrams(winner))));

        harness.Clear();
        harness.Room.Win(harness.Room.CharacterOf(winner));
        var datagrams = harness.Datagrams(loser);
        Assert.Equal(2, datagrams.Count);
        Assert.IsType<UpdateDeadCharacterEvent>(Assert.Single(RoomHarness.Decode(datagrams[0])));
        // 0165 is the loser, 101, and 0164 the winner, 100; the death went out in the datagram
        // before.
        Assert.Equal(Bytes("01 0D00 FE 2E 0101 0165 0164 00 01 010164"), Hex(datagrams[1]));

        harness.Upload(winner, 100, 16, -50, -36);
        harness.Room.Eliminate(100);
        harness.Run(200);
        // Once the match is won, eliminating the winner must not be announced.
        Assert.DoesNotContain(harness.Of<UpdateDeadCharacterEvent>(winner).SelectMany(e => e.Updates), u => u.DeadCharacterIndex == 100);
    }
}
