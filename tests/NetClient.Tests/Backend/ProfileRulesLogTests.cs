using Code.Network;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;

namespace NetClient.Tests.Backend;

// The decoder's logger is process-wide, so this runs alone: no other session can swap it in between.
[CollectionDefinition(nameof(ProfileRulesLogTests), DisableParallelization = true)]
public sealed class ProfileRulesLogCollection;

[Collection(nameof(ProfileRulesLogTests))]
public sealed class ProfileRulesLogTests
{
    [Fact]
    public async Task A_profile_block_with_other_rules_is_logged_and_merged_by_the_block_rules()
    {
        await using var s = await BackendSession.StartAsync();
        await s.Peer.Connect();
        var held = s.Players.Player!;
        var nick = held.NickName;
        // OK, empty message, rules General, then a player block written with ProfileCustomization: id 5, avatar 9.
        s.Backend.Web.MapPost("Main/GetAdReward", _ => Task.FromResult(Convert.FromHexString("00000201040105010109")));

        var response = await s.Peer.SendRequest<GetAdRewardResponse>(new GetAdRewardRequest());

        Assert.True(response.Success);
        Assert.Equal((nick, 9), (held.NickName, held.AvatarId));
        var line = Assert.Single(s.Logger.Lines);
        Assert.Contains("[GetAdRewardResponse] Serialization rules differ: response General, player block ProfileCustomization", line);
        Assert.Equal(0, s.Logger.Count(EngineMetaPeer.StorageNotReadyMessage));
    }
}
