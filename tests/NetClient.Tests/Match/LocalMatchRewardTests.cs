/*
 * Wins a local match as a player of the local backend, then asks the backend twice to double the
 * reward. The room server and the backend must know the player by the same session id, string id
 * and nickname, so these are lined up before the client connects. The wallet balance is read
 * before the match and compared after the win, after the doubling and after the refused repeat.
 */
using DevServer;
using DevServer.Backend;
using DevServer.Match;
using NetClient.Tests.Backend;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization.Messages;

namespace NetClient.Tests.Match;

/// <summary>A scripted player signed in to the local backend wins a local match and multiplies its reward.</summary>
public sealed class LocalMatchRewardTests : LocalMatchFixture
{
    [Fact]
    public async Task A_won_match_s_reward_is_booked_and_doubles_once_under_the_room_id_the_client_knows()
    {
        await using var backend = await BackendSession.StartAsync();
        await backend.Peer.Connect();
        var player = backend.Backend.FindPlayerBySession(backend.Session.SessionId)!;
        // The fixture's profile lookup compares against this id, so it has to be the backend's
        // session id before the client connects.
        _loop.Session.SessionId = backend.Session.SessionId;
        DevServerHost.ConnectRooms(MatchModule.Of(_loop.Servers.GameServer), backend.Backend);
        // The fixture checks the player list and finds the own spawn by this string id, so it must
        // be the backend player's.
        _profile = new RoomProfile(player.StringId!, player.NickName ?? string.Empty);
        // The later checks compare against this starting balance, so they hold whatever the player
        // owns at first.
        var before = Soft(player);

        await ConnectAndStartAsync();
        var own = OwnSpawn().Character!.Index;
        _loop.StepUntil(() => Seen<GameEndedEvent>().Any(e => e.AllGamesEnded));
        var final = Seen<GameEndedEvent>().Single(e => e.AllGamesEnded);
        // Read while the client is still in the room; the multiply requests below name the
        // finished match by this id.
        var roomId = _api.RoomId!.Value;
        await _api.Disconnect();

        Assert.Equal(own, final.WinnerCharacterIndex);
        Assert.True(final.CurrentReward > 0);
        Assert.NotEqual(Guid.Empty, roomId);
        Assert.Equal(before + final.CurrentReward, Soft(player));
        Assert.Equal(1, backend.Backend.WinStreakOf(player.GuestId!));

        // Doubling adds the reward once more: with a reward of 50 the match books 50 and this adds
        // 50, giving the start plus 100, not plus 150.
        var doubled = await backend.Peer.SendRequest<MultiplyRewardResponse>(new MultiplyRewardRequest { Multiplier = 2, RoomId = roomId });
        Assert.Equal(ResultCode.OK, doubled.ResultCode);
        Assert.Equal(before + (2 * final.CurrentReward), Soft(player));
        Assert.Equal(before + (2 * final.CurrentReward), Soft(doubled.Player!));

        // The same room id is refused the second time with a message, and the balance stays as it
        // was.
        var again = await backend.Peer.SendRequest<MultiplyRewardResponse>(new MultiplyRewardRequest { Multiplier = 2, RoomId = roomId });
        Assert.NotEqual(ResultCode.OK, again.ResultCode);
        Assert.False(string.IsNullOrEmpty(again.Message));
        Assert.Equal(before + (2 * final.CurrentReward), Soft(player));
    }

    /// <summary>
    /// A player without a wallet entry for the soft currency counts as having 0.
    /// </summary>
    private static long Soft(Player player) =>
        player.WalletItems.FirstOrDefault(w => w.CurrencyId == MenuSeed.SoftCurrencyId)?.Quantity ?? 0;
}
