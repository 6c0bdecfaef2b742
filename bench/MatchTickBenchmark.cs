using BenchmarkDotNet.Attributes;
using DevServer.Match;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;

namespace Bench;

/// <summary>
/// One 50 ms tick of the local match with 32 characters (4 clients, 28 bots walking a round): bot steering,
/// the rules and a sync to each client. Goal: no allocation but datagram buffers, under 1 % of the tick (500 µs).
/// </summary>
[MemoryDiagnoser]
public class MatchTickBenchmark
{
    private MatchRoom _room = null!;
    private long _now;

    [GlobalSetup]
    public void Setup()
    {
        var content = MatchContent.Default.With(MatchContent.Default.Settings with { MaxPlayers = 32 });
        _room = new MatchRoom(content, new DiscardingRoomOutput(), RoomMode.StartupOnly, seed: 3);
        for (var i = 0; i < 4; i++)
        {
            var client = _room.Connect($"human-{i}", $"Human {i}");
            _room.Receive(client, new PlayerIsReadyToSpawnEvent(1));
        }

        while (_room.AddBot())
        {
        }

        _room.SwitchGame(GameType.ReachFinish);
        _now = content.Settings.SwitchInMs;
        _room.Tick(_now);
        _room.CountDown(0);
        for (var i = 0; i < 40; i++)
        {
            Tick();
        }
    }

    [Benchmark]
    public void Tick()
    {
        _now += 50;
        _room.Tick(_now);
    }
}
