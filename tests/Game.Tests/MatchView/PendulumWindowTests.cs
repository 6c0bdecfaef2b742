using System.Numerics;
using Code.MatchView.Pendulum;
using Engine;
using Engine.Ui;
using Game.Tests.Ui;
using Raylib_cs;

namespace Game.Tests.MatchView;

/// <summary>The pendulum in a real window with its arrow held over a box and over a factor: the prize shown is the one under the arrow.</summary>
[Collection("Window")]
public sealed class PendulumWindowTests
{
    /// <summary>Moves the arrow to each angle in turn (again before the shot, should the game have restarted its sweep), shoots, then quits.</summary>
    private sealed class Director : Component
    {
        public WindowHost Host = null!;
        public PendulumMiniGame Game = null!;
        public (string Path, float Angle)[] Shots = [];
        public readonly List<(UiRect Prize, UiRect Box, bool NumberShown, float Angle)> Seen = [];
        private int _frames;

        protected override void Update()
        {
            var step = _frames / 12;
            var phase = _frames % 12;
            _frames++;
            if (step >= Shots.Length)
            {
                Loop.Application.Quit();
                return;
            }
            if (phase is 1 or 6) Aim(Shots[step].Angle);
            if (phase != 10) return;
            var box = Game.GameObject.FindChild("Sector2")!;
            Seen.Add((LayoutAssert.RectOf(Game.PrizeText),
                box.GetComponent<RectTransform>()!.Rect, Game.PrizeText.GameObject.ActiveSelf, Game.Arrow.LocalEulerAngles.Z));
            Host.RequestScreenshot(Shots[step].Path);
        }

        /// <summary>
        /// Turns the arrow to the angle. A second's advance turns it 180/Duration degrees, one way or the other as the
        /// sweep runs: a first degree tells which (a frame that reached an end has turned it back).
        /// </summary>
        private void Aim(float angle)
        {
            float Z() => Game.Arrow.LocalEulerAngles.Z;
            for (var i = 0; i < 4 && Math.Abs(angle - Z()) > 0.5f; i++)
            {
                var before = Z();
                Game.MoveArrow(Game.Duration / 180);
                var way = Math.Sign(Z() - before);
                if (way != 0) Game.MoveArrow(way * (angle - Z()) * Game.Duration / 180);
            }
        }
    }

    private static bool Near(Color c, Rgba r, int tolerance = 12) =>
        Math.Abs(c.R - r.R) < tolerance && Math.Abs(c.G - r.G) < tolerance && Math.Abs(c.B - r.B) < tolerance;

    [DisplayFact]
    public void Over_a_box_the_prize_reads_as_the_box_and_over_a_factor_as_its_reward()
    {
        var stem = Environment.GetEnvironmentVariable("UI_SHOT") ?? Path.Combine(Path.GetTempPath(), $"pendulum-{Guid.NewGuid():N}");
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false }, new EngineOptions());
        var rig = new ScreensRig(host.Loop);
        Director director = null!;
        rig.Build(root =>
        {
            var game = PendulumMiniGame.Create(root, Vector2.Zero);
            // A slow sweep (a tenth of a degree a second), so each shot holds its angle.
            game.Duration = 1800;
            game.Prize = 40;
            director = root.AddComponent<Director>();
            director.Host = host;
            director.Game = game;
            // 160 degrees is the first box (150..170), 135 the x3 before it.
            director.Shots = [($"{stem}-box.png", 160), ($"{stem}-factor.png", 135)];
        });
        rig.Register();
        host.Boot(rig.ProjectInstaller, "Screens").Forget(host.Loop.Log);
        host.Run(maxFrames: 600);

        Assert.Equal(2, director.Seen.Count);
        Assert.InRange(director.Seen[0].Angle, 159, 161);
        Assert.InRange(director.Seen[1].Angle, 134, 136);
        var (prize, box, numberOverBox, _) = director.Seen[0];
        Assert.False(numberOverBox);
        Assert.True(director.Seen[1].NumberShown);
        int InPrize(Image image, Func<Color, bool> match)
        {
            var n = 0;
            for (var y = (int)prize.Y; y < prize.Bottom; y++)
            for (var x = (int)prize.X; x < prize.Right; x++)
                if (match(Raylib.GetImageColor(image, x, y))) n++;
            return n;
        }
        var over = Raylib.LoadImage(director.Shots[0].Path);
        var after = Raylib.LoadImage(director.Shots[1].Path);
        try
        {
            // Over the box: the box's word in its colour where the reward stood, and no reward digits.
            Assert.True(InPrize(over, c => Near(c, PendulumMiniGame.ChestColor)) > 100, "no box word in the prize's place");
            Assert.Equal(0, InPrize(over, c => Near(c, UiTheme.Warning)));
            // Over x3 the reward is back, and no box word.
            Assert.True(InPrize(after, c => Near(c, UiTheme.Warning)) > 100, "no reward over the factor");
            Assert.Equal(0, InPrize(after, c => Near(c, PendulumMiniGame.ChestColor)));
            // The arrow points at the box it is over: its colour lies on the line from the pivot to the box's tile, short of it.
            var pivot = new Vector2(prize.Center.X, prize.Y - 36 * 2f / 3f);
            var toward = Vector2.Lerp(pivot, box.Center, 0.6f);
            var hits = 0;
            for (var dy = -4; dy <= 4; dy++)
            for (var dx = -4; dx <= 4; dx++)
                if (Near(Raylib.GetImageColor(over, (int)toward.X + dx, (int)toward.Y + dy), UiTheme.Danger, 30)) hits++;
            Assert.True(hits > 5, $"the arrow does not point at the box at {box}");
        }
        finally
        {
            Raylib.UnloadImage(over);
            Raylib.UnloadImage(after);
        }
    }
}
