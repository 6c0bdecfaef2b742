/*
 * Draws a crowded match scene in a real window and checks one picture of it, both by the label
 * layout and by its pixels. The test builds the lobby arena, a camera with fader and label layout,
 * HUD panels and 27 characters, then lets the host run. Director, a component in that loop, waits
 * for the fade, requests the screenshot, copies the layout that belongs to it and quits. Control
 * then returns to the test, which compares the copies with the shipped settings and counts colours
 * in the saved image.
 */
using System.Numerics;
using Code.App.Looks;
using Code.App.Services;
using Code.Match.Roster;
using Code.MatchView.Arena;
using Code.MatchView.Characters;
using Code.MatchView.Characters.Presentation;
using Engine;
using Engine.Camera;
using Engine.Render3D;
using Engine.Ui;
using Game.Tests.Ui;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Raylib_cs;
using Camera3D = Engine.Render3D.Camera3D;

namespace Game.Tests.MatchView;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps two windows
/// from being open at once within it.
/// </summary>
[Collection("Window")]
public class CrowdWindowTests
{
    private const int Width = 1280, Height = 720;
    /// <summary>
    /// The two colours must stay easy to tell apart. Before lighting, a body at alpha 0.3 over the
    /// own one gives red 0.3 x 60 + 0.7 x 242 = 187 against blue 119, still clearly red.
    /// </summary>
    private static readonly Rgba OwnBody = new(242, 72, 72);
    private static readonly Rgba BotBody = new(60, 90, 230);

    /// <summary>Waits until the character in the way has faded, then takes the picture and quits.</summary>
    private sealed class Director : Component
    {
        public WindowHost Host = null!;
        public SightLineFader Fader = null!;
        public NameLabelLayout Layout = null!;
        public string Shot = "";
        public bool Taken;
        public NameLabelPlacement[] Placed = [];
        public UiRect[] Hud = [];
        public Character[] Owners = [];
        private int _frames;
        /// <summary>
        /// The frame in which the picture was requested, or -1 while none has been.
        /// </summary>
        private int _after = -1;

        protected override void Update()
        {
            _frames++;
            // Checking Count matters because All is true for an empty list. The small margin
            // allows for float error at the end of the fade.
            if (_after < 0 && _frames > 10 && Fader.Faded.Count > 0 && Fader.Faded.All(r => r.Alpha <= Fader.Settings.FadeAlpha + 0.001f))
            {
                Host.RequestScreenshot(Shot);
                _after = _frames;
            }
            if (_frames == _after + 1)
            {
                // Before this frame's layout: the one the picture was drawn with.
                Placed = Layout.Placements.ToArray();
                Hud = Layout.HudPanels.ToArray();
                // A placement's Label is an index into Labels. Owners keeps the order of Placed,
                // so the same index in both arrays means the same character.
                Owners = [.. Placed.Select(p => Layout.Labels[p.Label].Character)];
            }
            // Runs a few frames more after the request before quitting, and gives up after 1500
            // frames with Taken still false. That is below the host's limit of 1600, so the
            // Director ends the run first.
            if ((_after >= 0 && _frames > _after + 3) || _frames > 1500)
            {
                Taken = _after >= 0;
                Loop.Application.Quit();
            }
        }
    }

    [DisplayFact]
    public void A_crowd_shows_apart_labels_off_the_hud_and_the_own_character_through_one_in_the_way()
    {
        // Setting CROWD_SHOT to a path keeps the picture there for viewing. Otherwise a uniquely
        // named temporary one is used and deleted at the end.
        var keep = Environment.GetEnvironmentVariable("CROWD_SHOT");
        var shot = keep ?? Path.Combine(Path.GetTempPath(), $"crowd-{Guid.NewGuid():N}.png");
        var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false },
            new EngineOptions { LogSinks = [new CapturingLogSink()] });
        try
        {
            var loop = host.Loop;
            using var rig = new CharacterRig(loop);
            var content = Path.Combine(AppContext.BaseDirectory, "content");
            var settings = CrowdSettings.Check(ContentFile.Parse<CrowdSettings>(File.ReadAllText(Path.Combine(content, CrowdSettings.Path)), CrowdSettings.Path));
            // The arenas are built together, and then the lobby alone is left active.
            foreach (var arena in ArenaBuilder.BuildAll(loop, ArenaBuilder.ReadShipped(content), withModeLogic: false).Values)
                arena.Root.SetActive(arena.Data.GameType == GameType.Lobby);

            var cameraObject = loop.CreateObject("Camera");
            var camera = cameraObject.AddComponent<Camera3D>();
            camera.CullingMask = MatchLayers.Visible;
            camera.Background = new Rgba(150, 200, 245);
            var follow = cameraObject.AddComponent<FollowCamera>();
            follow.Distance = 4.5f;
            follow.Height = 1.2f;
            var fader = cameraObject.AddComponent<SightLineFader>();
            fader.Settings = settings;
            var layout = cameraObject.AddComponent<NameLabelLayout>();
            layout.Settings = settings;
            rig.Camera = follow;

            // The HUD: solid panels where the match shows health, the counts and the menu button.
            var canvas = UiFactory.Canvas(loop, "Hud");
            UiRect[] hud = [new(16, 16, 280, 66), new(387, 13, 506, 80), new(1144, 16, 120, 46), new(1093, 387, 134, 134)];
            // The rectangles are in window pixels, while the canvas is 1.5 times as large: 1280 x
            // 1.5 = 1920. A panel 280 wide is thus placed 420 wide.
            foreach (var r in hud)
                UiFactory.Image(canvas.GameObject, "Panel", new Rgba(40, 48, 70)).RectTransform.Place(Vector2.Zero, r.Position * 1.5f, r.Size * 1.5f, Vector2.Zero);

            rig.Room.MyCharacterIndex = 0;
            var own = Spawn(rig, 0, new Vector3(16, 0, -41), CharacterOwnerType.Me, OwnBody, "Me");
            follow.Follow(own.CameraTarget);
            // Stands 2.3 units behind the own character, inside the camera's 4.5, and so blocks
            // the view of it.
            var blocker = Spawn(rig, 1, new Vector3(16, 0, -43.3f), CharacterOwnerType.RemotePlayer, BotBody, "InTheWay");
            var index = 2;
            // Four rows of six, with odd rows shifted by half a column. The name is the last
            // argument, so its index++ runs after position and colour have used the old index. The
            // highest index here is 25, which keeps red at 235 and blue at 215, within a byte.
            for (var row = 0; row < 4; row++)
            for (var column = 0; column < 6; column++)
                Spawn(rig, index, new Vector3(9.5f + (column * 2.6f) + (row % 2 * 1.3f), 0, -38.5f + (row * 3.2f)), CharacterOwnerType.RemotePlayer,
                    new Rgba((byte)(60 + (index * 7)), 180, (byte)(90 + (index * 5))), $"Player{index++}");
            // Stands 19.5 units past the own character and so about 24 from the camera, where its
            // label is expected to be hidden.
            var far = Spawn(rig, index, new Vector3(16, 0, -21.5f), CharacterOwnerType.RemotePlayer, BotBody, "FarAway");

            var director = loop.CreateObject("Director").AddComponent<Director>();
            (director.Host, director.Fader, director.Layout, director.Shot) = (host, fader, layout, shot);
            // Blocks until the Director quits or the frame limit is reached. Everything below
            // reads what it stored.
            host.Run(maxFrames: 1600);
            Assert.True(director.Taken, "the character in the way never faded");

            // The layout the picture was taken with.
            var placed = director.Placed;
            var shown = placed.Where(p => p.Shown).ToArray();
            // The own character, the one in the way, 24 in the rows and the far one.
            Assert.Equal(27, placed.Length);
            var seen = director.Hud;
            // The layout has to have found the panels by itself, at the pixel positions they were
            // meant for, to within a pixel.
            Assert.All(hud, panel => Assert.Contains(seen, r => MathF.Abs(r.X - panel.X) < 1 && MathF.Abs(r.Y - panel.Y) < 1 && MathF.Abs(r.Width - panel.Width) < 1));
            Assert.True(shown.Length >= 10, $"only {shown.Length} labels show");
            // The size caps in the settings belong to the reference view height, so they are
            // scaled to this window's height.
            var scale = Height / NameLabelRules.ReferenceViewHeight;
            foreach (var label in shown)
            {
                Assert.InRange(label.Pixels, (settings.LabelMinPixels * scale) - 0.01f, (settings.LabelMaxPixels * scale) + 0.01f);
                Assert.All(hud, panel => Assert.Equal(0, NameLabelRules.Area(label.Rect.Intersect(panel))));
                // Adds up the overlap with the other visible labels, including those that were
                // placed after this one. Hidden labels are left out, as they cover nothing.
                var covered = shown.Where(o => !o.Equals(label)).Sum(o => NameLabelRules.Area(label.Rect.Intersect(o.Rect)));
                Assert.True(covered <= 0.3f * NameLabelRules.Area(label.Rect), $"label {label.Label} is {covered / NameLabelRules.Area(label.Rect):P0} covered");
            }
            Assert.False(placed[Array.IndexOf(director.Owners, far)].Shown);
            var ownLabel = placed.Single(p => p.Own);
            Assert.True(ownLabel.Shown, "the own label is hidden");
            // The character in the way has faded, and its label must not show either.
            Assert.False(placed[Array.IndexOf(director.Owners, blocker)].Shown);
            Assert.All(blocker.GameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(settings.FadeAlpha, r.Alpha, 3));

            // The image lives in native memory, so it is released in the finally block even when
            // an assertion fails.
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(Width, image.Width);
                var size = new Vector2(Width, Height);
                // The own label sits above the own head, and is drawn there.
                Assert.True(camera.WorldToScreen(own.Transform.Position + new Vector3(0, CharacterTemplates.Height, 0), size, out var head));
                // Screen y grows downwards, so a label above the head has the smaller value. Two
                // pixels of slack are allowed.
                Assert.True(ownLabel.Rect.Bottom <= head.Y + 2, $"own label {ownLabel.Rect} not above the head at {head}");
                // Looks for nearly white pixels, and needs more than 20 of them to accept that
                // text was drawn.
                Assert.True(Count(image, ownLabel.Rect, c => c.R > 230 && c.G > 230 && c.B > 230) > 20, $"no own label drawn in {ownLabel.Rect}");
                // The own body shows through the character in the way.
                Assert.True(camera.WorldToScreen(own.Transform.Position + new Vector3(0, 0.82f, 0), size, out var body));
                var square = new UiRect(body.X - 12, body.Y - 12, 24, 24);
                // The square holds 24 x 24 = 576 pixels, of which more than 30 must be clearly
                // redder than green and blue. The blue blocker on its own could not give that.
                Assert.True(Count(image, square, c => c.R > c.B + 40 && c.R > c.G + 40) > 30, $"no own body colour near {body}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // The host goes first, and then the temporary picture is deleted, unless the caller
            // asked to keep it.
            host.Dispose();
            if (keep == null && File.Exists(shot)) File.Delete(shot);
        }
    }

    private static Character Spawn(CharacterRig rig, int index, Vector3 feet, CharacterOwnerType owner, Rgba body, string name)
    {
        // The player record and the index mapping are added before the nickname component is
        // activated, so the name is there to be looked up.
        rig.Repositories.Players.Add(new PlayerDataLight { Index = index, Nickname = name });
        rig.Characters.PlayerOf[index] = index;
        // The body colour is passed on as hexadecimal text: 242, 72, 72 becomes #F24848.
        var look = new CharacterLook { Id = 1, Name = name, Body = $"#{body.R:X2}{body.G:X2}{body.B:X2}", Accent = "#FFFFFF" };
        var character = rig.Loop.Instantiate<Character>(CharacterTemplates.For(look));
        character.Transform.Position = feet;
        character.Initialize(index, owner);
        character.ActivateComponent(CharacterComponentType.Nickname);
        return character;
    }

    /// <summary>
    /// Counts the pixels in the rectangle that pass the test. Edges are cut to whole pixels, with
    /// right and bottom left out, and parts outside the image are skipped.
    /// </summary>
    private static int Count(Image image, UiRect rect, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = (int)rect.Y; y < (int)rect.Bottom; y++)
        for (var x = (int)rect.X; x < (int)rect.Right; x++)
            if (x >= 0 && y >= 0 && x < image.Width && y < image.Height && test(Raylib.GetImageColor(image, x, y)))
                n++;
        return n;
    }
}
