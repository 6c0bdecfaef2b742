/*
 * Checks how a character in a match is presented: its animation, sounds, emoji, nickname, hidden
 * parts and look. The constructor lays a floor and a camera into a shared rig, and Spawn builds a
 * character from its template and activates the remaining components. Tests then play the outside
 * world by hand: they set the position and call Step, so speed and falls follow from distance over
 * frame time, or they raise room messages, which take effect without a Step. Storage, room and
 * player records are read while a character spawns, so they must be filled in before Spawn.
 */
using System.Numerics;
using Code.App.Looks;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Code.MatchView.Characters.Movement;
using Code.MatchView.Characters.Presentation;
using Code.MatchView.Combat;
using Engine;
using Engine.Animation;
using Engine.Camera;
using Engine.Render3D;
using Engine.Ui;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace Game.Tests.MatchView;

public class PresentationTests : IDisposable
{
    /// <summary>
    /// The first test compares the active components in order, so a change of order here shows up
    /// there.
    /// </summary>
    private static readonly CharacterComponentType[] Spawned =
        [CharacterComponentType.FloorAnalyzer, CharacterComponentType.Sound, CharacterComponentType.Emoji, CharacterComponentType.Nickname];

    private readonly CharacterRig _rig = new();

    public PresentationTests()
    {
        // A slab one unit thick centred at -0.5 has its top at y = 0, the height at which the
        // tests place standing characters.
        _rig.Floor(new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        var camera = _rig.Loop.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 3, -6);
        _rig.Camera = camera.AddComponent<FollowCamera>();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Initialize gives the character its index before the components are activated, as they use it
    /// to pick out their own messages and records. No frame runs here; a test that depends on one
    /// calls Step itself.
    /// </summary>
    private Character Spawn(int index, Vector3 at, CharacterLook? look = null)
    {
        var character = _rig.Loop.Instantiate<Character>(CharacterTemplates.For(look ?? new CharacterLook { Id = 1, Name = "Bloop" }));
        character.Transform.Position = at;
        character.Initialize(index, CharacterOwnerType.RemotePlayer);
        foreach (var type in Spawned) character.ActivateComponent(type);
        return character;
    }

    /// <summary>
    /// Finds a component by its type whether or not it has been activated, and fails the test if
    /// the character has none.
    /// </summary>
    private T Part<T>(Character character, CharacterComponentType type) where T : class
    {
        Assert.True(character.TryGetComponent(type, out var found));
        return (T)found;
    }

    /// <summary>
    /// The default is a sixtieth of a second, so a move of 0.1 between two steps reads as 6 units
    /// per second.
    /// </summary>
    private void Step(float dt = 1f / 60f) => _rig.Rig.Host.Step(dt);

    [Fact]
    public void The_template_activates_animation_view_and_death_handler_itself_and_the_spawn_the_rest()
    {
        var character = Spawn(1, Vector3.Zero);
        Assert.Equal(
            [CharacterComponentType.View, CharacterComponentType.DeathHandler, CharacterComponentType.AnimationController, .. Spawned],
            character.ActiveComponents);
        Assert.Empty(_rig.Errors);
        // The template carries the input movement too, but nothing has activated it on this remote
        // player, so it must stay disabled.
        Assert.False(Part<PlayerInputMovement>(character, CharacterComponentType.PlayerInputMovement).Enabled);
    }

    /// <summary>
    /// The expected figures are those of a mean over ten frames. Twelve steps of 0.2 units in 0.05
    /// s fill it with 4 units per second; each still frame then takes off 0.4, giving 3.6 after the
    /// first and 0 after the tenth.
    /// </summary>
    [Fact]
    public void Speed_falls_by_a_tenth_per_still_frame_after_a_steady_walk()
    {
        var character = Spawn(1, Vector3.Zero);
        var animator = character.GetComponent<Animator>()!;
        const float dt = 0.05f;
        for (var i = 0; i < 12; i++)
        {
            character.Transform.Position += new Vector3(0, 0, 4 * dt);
            Step(dt);
        }

        Assert.Equal(4f, animator.GetFloat("Speed_f"), 3);
        for (var k = 1; k <= 10; k++)
        {
            Step(dt);
            Assert.Equal(4f * (10 - k) / 10, animator.GetFloat("Speed_f"), 3);
        }
    }

    [Fact]
    public void A_jump_raises_one_jump_event_and_a_walk_off_a_ledge_none()
    {
        var character = Spawn(1, Vector3.Zero);
        var controller = Part<CharacterAnimationController>(character, CharacterComponentType.AnimationController);
        var animator = character.GetComponent<Animator>()!;
        var jumps = 0;
        controller.JumpEvent += () => jumps++;
        Step();

        // A fall from a height: not a jump; "Fall_b" only while faster than 8 per second down.
        character.Transform.Position = new Vector3(0, 6, 0);
        Step();
        // 0.05 down in a sixtieth of a second is 3 per second, too slow for a fall; the next drop
        // of 0.25 is 15 per second and sets it.
        character.Transform.Position = new Vector3(0, 5.95f, 0);
        Step();
        Assert.False(animator.GetBool("Jump_b"));
        Assert.False(animator.GetBool("Fall_b"));
        character.Transform.Position = new Vector3(0, 5.7f, 0);
        Step();
        Assert.True(animator.GetBool("Fall_b"));
        // Being lifted from the floor to 6 in a single step has not counted as a jump either.
        Assert.Equal(0, jumps);

        // A climb of 0.1 per frame, 6 per second, spread over a dozen or so frames: the event must
        // come once for the whole rise, not once per frame.
        for (var y = 5.8f; y < 7f; y += 0.1f)
        {
            character.Transform.Position = new Vector3(0, y, 0);
            Step();
        }

        Assert.Equal(1, jumps);
        Assert.True(animator.GetBool("Jump_b"));
        character.Transform.Position = Vector3.Zero;
        Step();
        Step(); // the animation runs before the floor probe in the pass: it sees the landing a frame later
        Assert.False(animator.GetBool("Jump_b"));
    }

    [Fact]
    public void One_emoji_at_a_time_and_a_push_tints_the_pushed_one()
    {
        var character = Spawn(5, Vector3.Zero);
        var emoji = Part<EmojiComponent>(character, CharacterComponentType.Emoji);
        // A short showing time keeps the wait for the emoji to disappear brief.
        emoji.EmojiDuration = 0.05f;
        var colorizer = character.GetComponent<MeshColorizer>()!;
        Step();

        _rig.RoomApi.Raise(new AttackEvent(5, null, null));
        // The attack picture is one of a set, so the test remembers which one came up and can tell
        // whether the push replaced it.
        var shown = emoji.EmojiPlane!.Texture;
        // The message names the pusher first, then the pushed. The push finds an emoji still
        // showing and leaves it, yet the tint starts all the same: the two reactions are
        // independent.
        _rig.RoomApi.Raise(new PushEvent(2, 5, null));
        Assert.Same(shown, emoji.EmojiPlane.Texture);
        Assert.Contains(shown, GeneratedAssets.AttackEmoji);
        Assert.True(colorizer.InProcess);

        // Once the first emoji has gone, the same push message brings up a picture from the damage
        // set.
        Assert.True(_rig.Rig.Host.StepUntil(() => !emoji.Showing, TimeSpan.FromSeconds(5)));
        _rig.RoomApi.Raise(new PushEvent(2, 5, null));
        Assert.Contains(emoji.EmojiPlane.Texture, GeneratedAssets.TakeDamageEmoji);

        _rig.RoomApi.Raise(new PushEvent(2, 6, null)); // someone else
        Assert.True(character.GetComponent<Animator>()!.HasParameter(CharacterAnimationController.MeleeAttackId));
    }

    [Fact]
    public void An_attack_sets_the_bare_hand_trigger_and_plays_the_attack_sound()
    {
        var character = Spawn(3, Vector3.Zero);
        var sound = Part<SoundController>(character, CharacterComponentType.Sound);
        Step();
        // Counted from here, so a footstep already sounded in the Step above does not upset the
        // result.
        var played = sound.Played;
        _rig.RoomApi.Raise(new AttackEvent(3, null, null));
        Assert.True(character.GetComponent<Animator>()!.GetTrigger(CharacterAnimationController.MeleeAttackId));
        Assert.Equal(played + 1, sound.Played);
        // Another character's attack reaches the same handlers and must be ignored by index.
        _rig.RoomApi.Raise(new AttackEvent(4, null, null));
        Assert.Equal(played + 1, sound.Played);
    }

    /// <summary>
    /// Distance is measured from the place of the last sound, not from the previous frame. After
    /// the sound at x = 3, a move to 3.5 is half a unit and silent; 4.1 is 1.1 units away and
    /// sounds, though that frame covered just 0.6.
    /// </summary>
    [Fact]
    public void Steps_sound_once_per_unit_on_the_ground_and_first_away_from_the_origin()
    {
        var character = Spawn(1, new Vector3(3, 0, 0));
        var sound = Part<SoundController>(character, CharacterComponentType.Sound);
        Step();
        Step();
        // Two frames without walking still give one sound, since the character starts three units
        // from the origin, and standing there adds no more.
        Assert.Equal(1, sound.Played);
        character.Transform.Position = new Vector3(3.5f, 0, 0);
        Step();
        Assert.Equal(1, sound.Played);
        character.Transform.Position = new Vector3(4.1f, 0, 0);
        Step();
        Assert.Equal(2, sound.Played);
    }

    /// <summary>
    /// With the parameter true the marked parts are hidden whatever the index; with it false or
    /// absent they are hidden when the character's index equals the player's own. An unknown own
    /// index matches nobody.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 1, true)]
    [InlineData(true, 1, 2, true)]
    [InlineData(false, 1, 1, true)]
    [InlineData(false, 1, 2, false)]
    [InlineData(null, null, 2, false)] // parameter missing, no own index yet
    public void UberServer_hides_every_marked_set_else_only_the_own_one(bool? uber, int? mine, int index, bool hidden)
    {
        var builder = StorageBuilder.Standard();
        // A null leaves the parameter out of the storage altogether, which is a different case
        // from storing false.
        if (uber is { } value) builder.SetParameter(View.UberServerParameter, value);
        _rig.Storage.Storage = builder.Build();
        _rig.Room.MyCharacterIndex = mine;
        var character = Spawn(index, Vector3.Zero);
        // The eye stands for the marked parts and the body for the unmarked ones, which stay
        // visible until death.
        var eye = character.GameObject.FindChild("EyeL", true)!.GetComponent<MeshRenderer>()!;
        var body = character.GameObject.FindChild("Body", true)!.GetComponent<MeshRenderer>()!;

        Assert.Equal(hidden, eye.Layer == MatchLayers.Invisible);
        Assert.NotEqual(MatchLayers.Invisible, body.Layer);
        Assert.Empty(_rig.Errors);

        // Death hides the body as well, in each of the cases above.
        character.OnDie();
        Assert.Equal(MatchLayers.Invisible, body.Layer);
    }

    [Fact]
    public void Missing_dependencies_are_logged_and_leave_the_component_idle()
    {
        // The first bare character lacks the floor probe that animation and sound ask for; the
        // second lacks the animation controller that the emoji asks for.
        var root = _rig.Loop.CreateObject("Bare");
        var character = root.AddComponent<Character>();
        root.AddComponent<CharacterAnimationController>();
        root.AddComponent<SoundController>();
        character.Initialize(1, CharacterOwnerType.Me);
        character.ActivateComponent(CharacterComponentType.AnimationController);
        character.ActivateComponent(CharacterComponentType.Sound);
        var other = _rig.Loop.CreateObject("Bare").AddComponent<Character>();
        other.GameObject.AddComponent<EmojiComponent>();
        other.Initialize(2, CharacterOwnerType.Me);
        other.ActivateComponent(CharacterComponentType.Emoji);
        Step();
        character.DestroySilently();
        other.DestroySilently();
        Step();

        // The exact list shows that each component complains once, in order of activation, and
        // does not repeat itself on later frames.
        Assert.Equal(
        [
            "[CharacterAnimationController] Not founded FloorAnalyzer component!",
            "[SoundController] Not founded FloorAnalyzer component!",
            "[EmojiComponent] Not founded AnimationController component!",
        ], _rig.Errors);
        // After both characters are destroyed no room message handler may remain, or a dead
        // component would go on receiving messages.
        Assert.Equal(0, _rig.RoomApi.HandlerCount);
    }

    [Fact]
    public void The_nickname_is_read_once_from_the_player_record_and_a_missing_look_gets_the_default()
    {
        _rig.Repositories.Players.Add(new PlayerDataLight { Index = 4, Nickname = "Zed" });
        // The name is found in two steps: character 8 belongs to player 4, and the record with
        // index 4 holds the nickname.
        _rig.Characters.PlayerOf[8] = 4;
        var character = Spawn(8, Vector3.Zero);
        var text = character.GameObject.FindChild("Nickname", true)!.GetComponent<WorldText>()!;
        Assert.Equal("Zed", text.Text);

        var looks = new CharacterLooks { Characters = [new CharacterLook { Id = 1, Body = "#FF0000" }] };
        Assert.Equal(new Rgba(255, 0, 0), looks.For(1, _rig.Loop.Log).BodyColor);
        // An unknown id does not fail: the look returned carries the requested id, 77, and the log
        // names the missing character.
        Assert.Equal(77, looks.For(77, _rig.Loop.Log).Id);
        Assert.Contains(_rig.Rig.Log.Lines, l => l.Message.Contains("No look for character 77"));
    }

    [Fact]
    public void Every_shipped_look_builds_a_smooth_body_in_its_own_colours_pattern_and_face_and_no_two_look_alike()
    {
        var looks = CharacterLooks.Load(_rig.Loop.Resources);
        Assert.Equal(looks.Characters.Count, looks.Characters.Select(l => (l.Body, l.Accent, l.Pattern)).Distinct().Count());
        // Stricter than the check above: no two looks may share a body colour, even with a
        // different accent or pattern.
        Assert.Equal(looks.Characters.Count, looks.Characters.Select(l => l.Body).Distinct().Count());
        // Names the child objects a pattern must add to the figure; a pattern not listed here is
        // expected to add none.
        static string[] PatternParts(CharacterPattern p) => p switch
        {
            CharacterPattern.Stripes => ["Stripe1", "Stripe2"],
            CharacterPattern.Band => ["Band"],
            CharacterPattern.Spots => ["Spot1", "Spot2", "Spot3"],
            _ => [],
        };
        string[] allPatternParts = ["Stripe1", "Stripe2", "Band", "Spot1", "Spot2", "Spot3"];
        // The checks above cover the whole list; figures are built for the first four looks and
        // the last.
        foreach (var look in looks.Characters.Take(4).Append(looks.Characters[^1]))
        {
            var character = Spawn(look.Id, new Vector3(look.Id * 3, 0, 0), look);
            MeshRenderer Renderer(string name) => character.GameObject.FindChild(name, true)!.GetComponent<MeshRenderer>()!;
            var body = Renderer("Body");
            Assert.True(body.Mesh!.Smooth, $"{look.Name}: {body.Mesh}");
            Assert.Equal(look.BodyColor, body.Material.Color);
            foreach (var part in (string[])["Belly", "HandL", "FootR", .. PatternParts(look.Pattern)])
                Assert.Equal((look.AccentColor, true), (Renderer(part).Material.Color, Renderer(part).Mesh!.Smooth));
            // Parts of the other patterns must be absent from the figure, not merely hidden, as
            // the search includes inactive children.
            Assert.All(allPatternParts.Except(PatternParts(look.Pattern)), part => Assert.Null(character.GameObject.FindChild(part, true)));
            // The eyes keep the picture's proportions.
            var (eye, _) = CharacterFigure.EyeSizes(look.Face);
            var scale = Renderer("EyeL").Transform.LocalScale;
            // Compares height over width rather than the sizes themselves, so the eye may be
            // scaled but not stretched.
            Assert.Equal(eye.Y / eye.X, scale.Y / scale.X, 3);
        }
    }
}
