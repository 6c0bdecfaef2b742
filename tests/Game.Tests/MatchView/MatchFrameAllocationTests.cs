/*
 * Guards against per-frame garbage in a full match: 32 characters, one own and 31 remote, with
 * their components active. The scene runs until it is steady, and then the allocation of further
 * host steps is measured and must be zero.
 */
using System.Numerics;
using Code.App.Looks;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Engine.Camera;
using Plix.Shared.Data.Replication;

namespace Game.Tests.MatchView;

public class MatchFrameAllocationTests : IDisposable
{
    private readonly CharacterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_frame_of_32_characters_with_every_component_active_allocates_nothing_once_steady()
    {
        _rig.Floor(new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        _rig.Camera = _rig.Loop.CreateObject("Camera").AddComponent<FollowCamera>();
        _rig.Room.MyCharacterIndex = 0;
        var template = CharacterTemplates.For(new CharacterLook { Id = 1, Name = "Bloop" });
        var characters = new List<Character>();
        for (var i = 0; i < 32; i++)
        {
            var character = _rig.Loop.Instantiate<Character>(template);
            character.Transform.Position = new Vector3(i * 2, 0, 0);
            var me = i == 0;
            character.Initialize(i, me ? CharacterOwnerType.Me : CharacterOwnerType.RemotePlayer);
            foreach (var type in me ? SpawnManager.MeComponents : SpawnManager.NetPlayerComponents)
                character.ActivateComponent(type);
            // Gives each remote character a sample, so that its network movement has a position to
            // apply.
            if (!me)
                _rig.Transforms.Samples[i] = new Code.Match.Sync.TransformDataWithQuaternion(i) { Position = new Position(i * 2, 0, 5) };
            characters.Add(character);
        }

        _rig.Input.MovementAxes = new Vector2(0.3f, 1);
        _rig.Input.LookAxes = new Vector2(40, 5);
        _rig.Camera.Follow(characters[0].CameraTarget);
        // 120 steps let first-use allocations and the start of walking pass before anything is
        // measured.
        for (var i = 0; i < 120; i++) _rig.Rig.Host.Step();

        var allocated = SteadyAllocation.Of(() => _rig.Rig.Host.Step(), measured: 60);

        // Proves that the frames did real work; a character that stood still could pass the zero
        // check for the wrong reason.
        Assert.True(characters[0].Transform.Position.Length() > 5, $"the own character walked to {characters[0].Transform.Position}");
        Assert.Equal(0, allocated);
    }
}
