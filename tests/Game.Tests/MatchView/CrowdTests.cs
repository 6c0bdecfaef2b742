/*
 * Checks how a crowd stays readable: name label sizes and decluttering, the fading of characters
 * that block the view, the follow camera's ground clearance, and bodies that stop each other. The
 * label rules and the settings check are called directly with plain values. The other tests spawn
 * characters from templates into a CharacterRig, mostly add the camera components through Camera,
 * and step the host with fixed time steps. The expected numbers follow from the Settings held
 * here, so changing a value there means working them out again.
 */
using System.Numerics;
using Code.App.Looks;
using Code.App.Services;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Code.MatchView.Characters.Movement;
using Code.MatchView.Characters.Presentation;
using Engine;
using Engine.Camera;
using Engine.Render3D;
using Engine.Ui;
using Plix.Shared.Data.Replication;

namespace Game.Tests.MatchView;

public class CrowdTests : IDisposable
{
    /// <summary>
    /// Fixed values for the tests, independent of the shipped crowd settings.
    /// </summary>
    private static readonly CrowdSettings Settings = new()
    {
        LabelWorldHeight = 0.3f, LabelMinPixels = 20, LabelMaxPixels = 34, LabelRange = 20, LabelMaxOverlap = 0.15f,
        FadeAlpha = 0.3f, FadeSpeed = 6, FadeMargin = 0.15f,
    };

    private readonly CharacterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // 600 pixels a unit at depth 1 on a 1080-pixel view: 0.3 units show 180 / depth pixels.
    [Theory]
    [InlineData(1f, 1f, 1080f, 34f)]      // next to the camera: held at the upper cap
    [InlineData(6f, 6f, 1080f, 30f)]      // between the caps: its world size
    [InlineData(15f, 15f, 1080f, 20f)]    // far: held at the lower cap
    [InlineData(15f, 20f, 1080f, 20f)]    // at the range: still shown
    [InlineData(15f, 20.01f, 1080f, 0f)]  // beyond the range: hidden
    [InlineData(-2f, 2f, 1080f, 0f)]      // behind the camera: hidden
    [InlineData(1f, 1f, 720f, 34f * 720 / 1080)] // the caps scale with the view
    [InlineData(15f, 15f, 720f, 20f * 720 / 1080)]
    public void A_label_grows_with_nearness_between_the_caps_and_hides_out_of_range(float depth, float distance, float view, float pixels) =>
        Assert.Equal(pixels, NameLabelRules.PixelHeight(depth, distance, 600 * view / 1080, view, Settings), 3);

    /// <summary>
    /// A label is 100 by 20, an area of 2000, so the allowed overlap of 0.15 comes to 300. Pixels
    /// is separate from the rectangle, and 0 marks a label that is out of range.
    /// </summary>
    private static NameLabelPlacement Label(int id, float distance, float x, float y, bool own = false, float pixels = 20) =>
        new() { Label = id, Own = own, Distance = distance, Pixels = pixels, Rect = new UiRect(x, y, 100, 20) };

    [Fact]
    public void The_own_label_then_the_nearest_win_and_a_label_covered_beyond_the_share_or_touching_the_hud_hides()
    {
        // Traced by area: label 2 lies 10 x 20 = 200 under label 1 and stays; label 3 lies 40 x 20
        // = 800 under label 1 alone and hides; label 0 lies 50 x 20 = 1000 under the own label and
        // hides. Label 6 overlaps label 5 widely but stays, since a hidden label blocks nothing.
        NameLabelPlacement[] labels =
        [
            Label(0, 9, 0, 0),        // covered by the own label over half its area
            Label(1, 2, 500, 0),      // the nearest of the others
            Label(2, 5, 590, 0),      // under label 1 by a tenth: within the share
            Label(3, 6, 560, 0),      // under labels 1 and 2 beyond the share
            Label(4, 7, 300, 95),     // touches the HUD panel
            Label(5, 1, 0, 200, pixels: 0), // out of range: hidden and blocks nothing
            Label(6, 8, 10, 200),
            Label(7, 12, 50, 0, own: true),
        ];
        NameLabelRules.Declutter(labels, [new UiRect(250, 100, 200, 50)], Settings.LabelMaxOverlap);

        // Declutter sorts the array in place, the own label first and then by distance, so an
        // entry has to be recognised by its Label and not by its position.
        Assert.Equal([7, 5, 1, 2, 3, 4, 6, 0], labels.Select(l => l.Label));
        Assert.Equal([7, 1, 2, 6], labels.Where(l => l.Shown).Select(l => l.Label));
    }

    /// <summary>
    /// The cases cover a minimum above its maximum, a zero range, a share above 1, a negative alpha
    /// and an unknown key.
    /// </summary>
    [Theory]
    [InlineData("{\"labelMinPixels\": 40, \"labelMaxPixels\": 30}", "labelMinPixels")]
    [InlineData("{\"labelRange\": 0}", "labelRange")]
    [InlineData("{\"labelMaxOverlap\": 1.5}", "labelMaxOverlap")]
    [InlineData("{\"fadeAlpha\": -0.1}", "fadeAlpha")]
    [InlineData("{\"labelRenge\": 10}", "labelRenge")]
    public void A_crowd_file_out_of_range_or_misspelt_stops_naming_the_key(string json, string key)
    {
        // Parsing and checking both sit inside the lambda, so the error may come from either step.
        var error = Assert.Throws<InvalidDataException>(() => CrowdSettings.Check(ContentFile.Parse<CrowdSettings>(json, CrowdSettings.Path)));
        Assert.Contains(key, error.Message);
        Assert.Contains("content/crowd.json", error.Message);
    }

    /// <summary>
    /// Activates the given components in the order listed, after Initialize has registered them.
    /// </summary>
    private Character Spawn(int index, Vector3 feet, CharacterOwnerType owner, params CharacterComponentType[] components)
    {
        var character = _rig.Loop.Instantiate<Character>(CharacterTemplates.For(new CharacterLook { Id = 1, Name = "Bloop" }));
        character.Transform.Position = feet;
        character.Initialize(index, owner);
        foreach (var type in components) character.ActivateComponent(type);
        return character;
    }

    private (FollowCamera Follow, SightLineFader Fader, NameLabelLayout Layout) Camera(Character own)
    {
        var go = _rig.Loop.CreateObject("Camera");
        go.AddComponent<Camera3D>();
        var follow = go.AddComponent<FollowCamera>();
        follow.Distance = 4.5f;
        follow.Height = 1.2f;
        var fader = go.AddComponent<SightLineFader>();
        fader.Settings = Settings;
        var layout = go.AddComponent<NameLabelLayout>();
        layout.Settings = Settings;
        // The rig gets the same camera the test looks through, and following starts at the
        // character's camera target.
        _rig.Camera = follow;
        follow.Follow(own.CameraTarget);
        return (follow, fader, layout);
    }

    /// <summary>
    /// One alpha for each mesh of the character, so a test can tell whether the whole body fades
    /// together.
    /// </summary>
    private static float[] Alphas(Character c) => [.. c.GameObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.Alpha)];

    [Fact]
    public void A_character_between_the_camera_and_the_own_one_fades_whole_at_its_speed_and_comes_back_once_out_of_the_way()
    {
        _rig.Floor(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        _rig.Room.MyCharacterIndex = 0;
        var own = Spawn(0, Vector3.Zero, CharacterOwnerType.Me);
        var (_, fader, _) = Camera(own);
        // The camera trails 4.5 units behind, so a body 2.3 units behind the own character stands
        // about midway in the line of sight. The third one is equally far back but 3 units to the
        // side.
        var inWay = Spawn(1, new Vector3(0, 0, -2.3f), CharacterOwnerType.RemotePlayer);
        var aside = Spawn(2, new Vector3(3, 0, -2.3f), CharacterOwnerType.RemotePlayer);

        _rig.Rig.Host.Step(0.05f);
        Assert.All(Alphas(inWay), a => Assert.Equal(0.7f, a, 3)); // 6 a second for 0.05 s
        // A step takes off 0.3, so alpha goes 0.7, 0.4 and then stops at the floor of 0.3. The
        // steps left over show that it holds there.
        for (var i = 0; i < 5; i++) _rig.Rig.Host.Step(0.05f);
        Assert.All(Alphas(inWay), a => Assert.Equal(Settings.FadeAlpha, a, 3));
        Assert.All(Alphas(aside), a => Assert.Equal(1f, a));
        Assert.All(Alphas(own), a => Assert.Equal(1f, a));
        Assert.True(fader.IsInWay(inWay));

        inWay.Transform.Position = new Vector3(-3, 0, -2.3f);
        // Coming back runs at the same speed: 0.3, 0.6, 0.9, then capped at 1. Three steps are
        // enough and the fourth changes nothing.
        for (var i = 0; i < 4; i++) _rig.Rig.Host.Step(0.05f);
        Assert.All(Alphas(inWay), a => Assert.Equal(1f, a));
        // A fully restored character must leave the fader's list, not linger there at alpha 1.
        Assert.Empty(fader.Faded);
        Assert.False(fader.IsInWay(inWay));
    }

    [Theory]
    [InlineData(0f, false)]   // level: well above the ground already
    [InlineData(-60f, true)]  // looking up swings the camera down behind the character, under the floor but for the clearance
    public void The_follow_camera_stays_above_the_ground_when_looking_up(float pitch, bool pulledIn)
    {
        _rig.Floor(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        var own = Spawn(0, Vector3.Zero, CharacterOwnerType.Me);
        var go = _rig.Loop.CreateObject("Camera");
        // Damping is set to 0 so that the camera reaches its place in the single step below.
        var follow = go.AddComponent<FollowCamera>();
        (follow.Distance, follow.Height, follow.Damping) = (4.5f, 1.2f, 0);
        go.AddComponent<Code.MatchView.Scene.CameraGroundClearance>().Clearance = 0.3f;
        own.CameraTarget.LocalEulerAngles = new Vector3(pitch, 0, 0);
        follow.Follow(own.CameraTarget);
        _rig.Rig.Host.Step();

        var eye = go.Transform.Position;
        var wanted = follow.DesiredPosition(own.CameraTarget);
        Assert.True(eye.Y > 0.05f, $"the camera is at {eye}");
        // Compares the real eye with the place the camera would take unhindered. More than 0.5
        // between them means that the clearance moved it.
        Assert.Equal(pulledIn, Vector3.Distance(eye, wanted) > 0.5f);
        // A dot product above 0.999 means the view is within about 2.6 degrees of the target, so
        // moving the eye must also turn the camera.
        Assert.True(Vector3.Dot(go.Transform.Forward, Vector3.Normalize(own.CameraTarget.Position - eye)) > 0.999f, "not looking at the character");
    }

    [Fact]
    public void A_crowd_frame_with_labels_and_fading_allocates_nothing_once_steady()
    {
        UiSystem.Of(_rig.Loop).Layout(new Vector2(1280, 720));
        _rig.Floor(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        _rig.Room.MyCharacterIndex = 0;
        var own = Spawn(0, Vector3.Zero, CharacterOwnerType.Me);
        var (_, _, layout) = Camera(own);
        own.ActivateComponent(CharacterComponentType.Nickname);
        Spawn(1, new Vector3(0, 0, -2.3f), CharacterOwnerType.RemotePlayer, CharacterComponentType.Nickname);
        // Thirty more characters make 32 in all, eight to a row: x runs from -5 to 5.5, and the
        // integer division puts the rows 2 units apart.
        for (var i = 2; i < 32; i++)
            Spawn(i, new Vector3((i % 8 * 1.5f) - 5, 0, i / 8 * 2f), CharacterOwnerType.RemotePlayer, CharacterComponentType.Nickname);
        // These frames let lists and buffers grow to their working size, so that the measurement
        // sees the steady state.
        for (var i = 0; i < 30; i++) _rig.Rig.Host.Step();
        Assert.Equal(32, layout.Labels.Count);
        Assert.Equal(32, layout.Placements.Length);
        // Makes sure the measured frames do real work, with at least one label of another
        // character on screen.
        Assert.Contains(layout.Placements.ToArray(), p => p.Shown && !p.Own);

        Assert.Equal(0, SteadyAllocation.Of(() => _rig.Rig.Host.Step(), measured: 60));
    }

    [Fact]
    public void The_own_character_walking_into_another_stops_at_its_body_instead_of_passing_through()
    {
        _rig.Floor(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        _rig.Room.MyCharacterIndex = 0;
        var own = Spawn(0, Vector3.Zero, CharacterOwnerType.Me, CharacterComponentType.PlayerInputMovement, CharacterComponentType.FloorAnalyzer);
        var other = Spawn(1, new Vector3(0, 0, 3), CharacterOwnerType.RemotePlayer, CharacterComponentType.NetMovement);
        // Feeds the remote character's net movement a sample at its spawn point, so that it stays
        // at z = 3 while being walked into.
        _rig.Transforms.Samples[1] = new Code.Match.Sync.TransformDataWithQuaternion(1) { Position = new Position(0, 0, 3) };
        _rig.Input.MovementAxes = new Vector2(0, 1);
        // Two seconds of walking forward, enough to reach the other body and keep pressing against
        // it.
        for (var i = 0; i < 120; i++) _rig.Rig.Host.Step(1f / 60);

        var gap = Vector3.Distance(own.Transform.Position with { Y = 0 }, other.Transform.Position with { Y = 0 });
        // Two touching bodies are two radii apart. The band allows 0.01 of overlap and a gap of
        // 0.05.
        Assert.InRange(gap, (2 * CharacterTemplates.Radius) - 0.01f, (2 * CharacterTemplates.Radius) + 0.05f);
        // The gap alone would also fit if the other had come over, so the own character must be
        // shown to have walked.
        Assert.True(own.Transform.Position.Z > 1.5f, $"walked only to {own.Transform.Position}");
    }
}
