/*
 * Checks, for three game types, that a full room in mid-round ticks without allocating. The room
 * is filled, switched and warmed up before measuring.
 */
using DevServer.Match;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;

namespace DevServer.Tests;

public sealed class TickAllocationTests
{
    [Theory]
    [InlineData(GameType.ReachFinish)]
    [InlineData(GameType.Platforms)]
    [InlineData(GameType.TrafficLight)]
    public void A_steady_tick_of_32_characters_and_4_clients_allocates_nothing_but_what_the_output_does(GameType type)
    {
        var content = MatchContent.Default.With(MatchContent.Default.Settings with { MaxPlayers = 32 });
        var output = new DiscardingRoomOutput();
        var room = new MatchRoom(content, output, RoomMode.StartupOnly, seed: 3);
        for (var i = 0; i < 4; i++)
        {
            room.Receive(room.Connect($"h{i}", "H"), new PlayerIsReadyToSpawnEvent(1));
        }

        while (room.AddBot())
        {
        }

        room.SwitchGame(type);
        var now = (long)content.Settings.SwitchInMs;
        room.Tick(now);
        room.CountDown(0);
        // 600 ticks of 50 ms play 30 s of room time, keeping one-off allocations out of the
        // measurement.
        for (var i = 0; i < 600; i++)
        {
            room.Tick(now += 50);
        }

        Assert.Equal(0, SteadyAllocation.Of(() => room.Tick(now += 50), measured: 100));
        // Four clients times 100 measured ticks; a room that sent nothing would also allocate
        // nothing.
        Assert.True(output.Messages >= 400);
    }
}
