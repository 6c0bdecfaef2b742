using Code.Network;
using DevServer.Match;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization.Messages.Udp;

namespace NetClient.Tests.Match;

/// <summary>A scripted player that falls below the kill height of the local match.</summary>
public sealed class LocalMatchDeathTests : LocalMatchFixture
{
    // The upload must land while the first game runs, however late a loaded machine delivers it.
    private protected override ushort GameSeconds => 60;

    private protected override GameType[] Order => [GameType.RedGreen, GameType.Platforms];

    [Fact]
    public async Task An_upload_below_the_kill_height_gets_the_own_death_insert_and_no_final_event()
    {
        await ConnectAndStartAsync();
        var own = OwnSpawn().Character!.Index;
        _loop.StepUntil(() => Seen<CountDownEvent>().Any(c => c.CountDownTimer == 0));
        var killY = MatchContent.Default.MapOf(GameType.RedGreen).KillOnThisY;

        _loop.Host.Loop.Post(() => _api.SendEvent(new TransformSyncEvent([new TransformData(own) { Position = new Position(100, killY - 1, -20) }])));
        _loop.StepUntil(() => Seen<UpdateDeadCharacterEvent>().Any(e => e.Updates.Any(u => u.DeadCharacterIndex == own)));
        await _api.Disconnect();

        var death = Seen<UpdateDeadCharacterEvent>().SelectMany(e => e.Updates).Single(u => u.DeadCharacterIndex == own);
        Assert.True(death is { WasInserted: true, Mask: DeadCharacterUpdateMask.None });
        Assert.DoesNotContain(Seen<GameEndedEvent>(), e => e.AllGamesEnded);
    }
}
