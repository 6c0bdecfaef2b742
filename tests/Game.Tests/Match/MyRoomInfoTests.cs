/*
 * Checks how MyRoomInfoProvider resolves the own player and character by comparing the stored
 * profile's string id with the records in the live repositories. The tests change storage and
 * repositories between reads of the two indices, so the order of adds, reads and removes is part
 * of what they verify.
 */
using Code.App.Services;
using Code.Match.RoomFlow;
using Plix.Shared.Data.Entity;

namespace Game.Tests.Match;

public sealed class MyRoomInfoTests
{
    [Fact]
    public void The_own_player_is_found_once_it_arrives_and_the_character_only_after_the_player_was_found()
    {
        var state = new RoomState();
        var storage = new PlayerStorage();
        storage.Set(new Player { StringId = "me" });
        var info = new MyRoomInfoProvider(storage, state.Players, state.Characters);
        state.Players.Add(RoomState.Player(1, "other"));
        state.Characters.Add(RoomState.Character(7, playerIndex: 4));

        Assert.Null(info.MyPlayerIndex);
        state.Players.Add(RoomState.Player(4, "me"));
        // Still null although player 4 and character 7 are both present: the player index has not
        // been read since player 4 arrived. The next read finds 4, and only then can the character
        // with playerIndex 4 resolve to 7.
        Assert.Null(info.MyCharacterIndex);
        Assert.Equal(4, info.MyPlayerIndex);
        Assert.Equal(7, info.MyCharacterIndex);

        // Kept for the scene's life, even when the records go.
        state.Players.Remove(4);
        state.Characters.Remove(7);
        Assert.Equal((4, 7), (info.MyPlayerIndex, info.MyCharacterIndex));
    }

    [Fact]
    public void Without_a_profile_nobody_is_the_own_player_not_even_a_record_without_a_string_id()
    {
        var state = new RoomState();
        var storage = new PlayerStorage();
        var info = new MyRoomInfoProvider(storage, state.Players, state.Characters);
        // With no profile, or one whose id is null, a plain comparison of ids would match this
        // record.
        state.Players.Add(new() { Index = 2, StringId = null! });

        Assert.Null(info.MyPlayerIndex);
        storage.Set(new Player { StringId = null });
        Assert.Null(info.MyPlayerIndex);
    }
}
