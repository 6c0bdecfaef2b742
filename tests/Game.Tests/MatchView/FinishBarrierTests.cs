/*
 * Walks a player character forward from just inside the finish box of three game arenas and checks
 * where it ends up. The rig supplies the loop, input and physics, the arena is built without mode
 * logic, and the test then drives the host itself in fixed steps. The layers must exist before an
 * arena is built, so the constructor ensures them ahead of each case.
 */
using System.Numerics;
using Code.MatchView.Arena;
using Code.MatchView.Characters;
using Code.MatchView.Characters.Movement;
using DevServer.Match;
using Engine.Physics;
using Plix.Shared.Data.Entity.Games;

namespace Game.Tests.MatchView;

public sealed class FinishBarrierTests : IDisposable
{
    private readonly CharacterRig _rig = new();

    public FinishBarrierTests() => MatchLayers.Ensure();

    public void Dispose() => _rig.Dispose();

    /// <summary>A player who keeps sprinting forward after the finish, on the client's own physics, stays on the arena's floor.</summary>
    [Theory]
    [InlineData(GameType.RedGreen)]
    [InlineData(GameType.Platforms)]
    [InlineData(GameType.ReachFinish)]
    public void Holding_forward_past_the_finish_stops_at_the_barrier_on_the_floor(GameType type)
    {
        var map = MatchContent.Default.MapOf(type);
        var arena = ArenaBuilder.Build(_rig.Loop, map, _rig.Loop.CreateObject("Arenas"), withModeLogic: false);
        arena.Root.SetActive(true);
        var finish = map.Finish!;
        // Starts half a unit inside the near edge of the finish box, so the walk crosses nearly
        // its whole depth before it meets the far side.
        var character = _rig.Character(new Vector3(finish.Position[0], 0.05f, finish.Position[2] - (finish.Size[2] / 2) + 0.5f), root => _rig.Movement(root));
        // The shipped characters meet walls as well as floors.
        character.GetComponent<CharacterController>()!.CollisionMask = LayerMask.Of(Layers.Default, MatchLayers.Floor, MatchLayers.Decor);
        character.Initialize(0, CharacterOwnerType.Me);
        character.ActivateComponent(CharacterComponentType.PlayerInputMovement);

        _rig.Input.MovementAxes = new Vector2(0, 1);
        _rig.Input.Sprint = true;
        // 100 steps of 0.05 s make 5 s of sprinting.
        for (var i = 0; i < 100; i++)
        {
            _rig.Rig.Host.Step(0.05f);
        }

        var at = character.Transform.Position;
        Assert.True(at.Y > -0.1f, $"{map.Name}: fell to {at}");
        Assert.True(finish.Covers(at.X, at.Z), $"{map.Name}: {at} is past the finish box");
        // Guards against a false pass: a character that never moved would also be on the floor and
        // inside the box.
        Assert.True(at.Z > finish.Position[2], $"{map.Name}: did not walk on ({at})");
    }
}
