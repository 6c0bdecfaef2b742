/*
 * Boots the offline scene without a window and follows it from the loader to a character standing
 * on the lobby floor. The scene is registered, the host booted and then stepped by the test, so
 * the order matters: the loader is checked after one step, the spawn as soon as a character is
 * found, and the landing a further 60 steps later. No room is connected, yet the services for
 * networked play must still resolve.
 */
using System.Numerics;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Code.MatchView.Characters.Movement;
using Code.MatchView.Input;
using Code.MatchView.Scene;
using Engine;
using Engine.Camera;
using Code.Match.GameFlow;
using Code.Match.RoomFlow;

namespace Game.Tests.MatchView;

public class GameSingleTests : IDisposable
{
    private readonly Rig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_offline_scene_spawns_the_own_character_after_the_loader_with_the_panel_open_and_no_room()
    {
        MatchSceneRig.Register(_rig.Loop);
        _rig.Host.Boot(MatchSceneRig.Project(), MatchScenes.GameSingle).Forget(_rig.Loop.Log);
        _rig.Host.Step();
        var loader = _rig.Loop.Scenes.FindComponent<GameSingleSceneController>(true)!.Loader!;
        // Checked after a single step, because the loader is hidden again by the time the
        // character exists.
        Assert.True(loader.ActiveSelf);

        // Stops on the first step that has a character, so the height checked below is still close
        // to the spawn height.
        Assert.True(_rig.Host.StepUntil(() => _rig.Loop.Scenes.FindComponent<Character>() != null, TimeSpan.FromSeconds(10)),
            string.Join("\n", _rig.Log.Errors));
        var character = _rig.Loop.Scenes.FindComponent<Character>()!;
        Assert.False(loader.ActiveSelf);
        // Spawned at (16, 1, -36) in the frame before: gravity has had one frame.
        Assert.Equal(16f, character.Transform.Position.X, 3);
        Assert.Equal(-36f, character.Transform.Position.Z, 3);
        Assert.InRange(character.Transform.Position.Y, 0.98f, 1f);
        Assert.Equal(0, character.CharacterIndex);
        Assert.Equal(CharacterOwnerType.Me, character.OwnerType);
        Assert.True(character.IsComponentActive(CharacterComponentType.PlayerInputMovement));
        Assert.True(_rig.Loop.Scenes.FindComponent<PlayerInputPanel>(true)!.IsOpened);
        // The camera must follow this very object, so identity is compared, not position.
        Assert.Same(character.CameraTarget, _rig.Loop.Scenes.FindComponent<FollowCamera>()!.Target);

        _rig.Host.Step(60);
        Assert.InRange(character.Transform.Position.Y, -0.05f, 0.05f); // landed on the lobby floor
        var starter = _rig.Loop.Scenes.FindComponent<MatchSceneStarter>(true)!;
        // Without a room the refresher must not have sent anything, even after 60 further frames.
        Assert.Equal(0, ((ConnectedStatusRefresher)starter.ConnectedStatusRefresher).Sent);
        // The networked scene's services are all there in the same installer, made on first request.
        var scope = _rig.Loop.Scenes.FindComponent<GameSingleSceneController>(true)!.GameObject.Scene.Scope!;
        // Resolving is the check here: Autofac throws if a registration or one of its dependencies
        // is missing.
        Assert.NotNull(Autofac.ResolutionExtensions.Resolve<IRoomFlowController>(scope));
        Assert.NotNull(Autofac.ResolutionExtensions.Resolve<ILastRoundPlayerCounter>(scope));
        Assert.NotNull(Autofac.ResolutionExtensions.Resolve<ICharacterFactory>(scope));

        // With combat in place nothing is logged: without a room its receivers simply hear nothing.
        Assert.Empty(_rig.Log.Errors);
    }
}
