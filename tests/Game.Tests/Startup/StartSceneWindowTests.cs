/*
 * Boots the start scene in a real 1280 by 720 window on offline network settings and checks areas
 * of a screenshot. Shoot holds the common path: it registers the scenes, boots, adds a Director
 * that waits for a condition, runs the window, then loads the picture and passes it to the test's
 * check. The first-frame test sets itself up, because FirstFrame has to ask for its picture in the
 * very first update. Both components end the run with Quit, and maxFrames stops it if they do not.
 */
using Autofac;
using Code.App.Services.Platform;
using Code.App.Startup;
using Code.Configuration;
using Code.Menu.MainMenu;
using Engine;
using Engine.Ui;
using Game.Tests.Ui;
using Raylib_cs;

namespace Game.Tests.Startup;

/// <summary>
/// Shares the "Window" collection with GameWindowTests, so xUnit runs the two classes one after the
/// other and not in parallel.
/// </summary>
[Collection("Window")]
public class StartSceneWindowTests
{
    private sealed class Director : Component
    {
        public Func<bool> Ready = () => false;
        public WindowHost Host = null!;
        public string Shot = "";
        private int _readyFrames;

        protected override void Update()
        {
            // Once Ready has held, the counter keeps running even if the condition turns false
            // again. If it never holds, no picture is taken and the host stops at its frame limit.
            if (!Ready() && _readyFrames == 0) return;
            _readyFrames++;
            // Counts from the first ready update: if that is update 10, the picture is requested
            // in update 13 and the game quits in 15. The gaps let the screen be drawn first and
            // the picture be saved before the window goes.
            if (_readyFrames == 4) Host.RequestScreenshot(Shot);
            if (_readyFrames == 6) Loop.Application.Quit();
        }
    }

    /// <summary>Boots the real start-up in a window with the scripted stand-ins and shoots once <paramref name="ready"/> holds.</summary>
    private static void Shoot(string name, Func<EngineLoop, bool> ready, Action<Image> check, Action<Engine.Injection.Bindings>? overrides = null,
        ConsentDialogState consent = ConsentDialogState.DoesNotApply)
    {
        // With UI_SHOT set, pictures are kept in that path's folder under the test's own name:
        // /out/a.png and "consent" give /out/consent.png. Otherwise a unique temp file is used and
        // deleted afterwards.
        var keep = Environment.GetEnvironmentVariable("UI_SHOT");
        var shot = keep != null ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(keep))!, name + ".png") : Path.Combine(Path.GetTempPath(), $"{name}-{Guid.NewGuid():N}.png");
        var log = new CapturingLogSink();
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false },
            new EngineOptions { LogSinks = [log], Preferences = new InMemoryPreferences() });
        // Both scenes are registered before Boot, which refers to the start scene by name only.
        StartScene.Register(host.Loop.Scenes);
        MainScene.Register(host.Loop.Scenes);
        var installer = new ProjectInstaller(NetworkSettings.Parse(StartupRig.OfflineNetwork), new StartupPaths("/tmp/party-test/engine.log", "/tmp/p"),
            PlatformSdkMode.Scripted, TimeProvider.System) { Overrides = overrides };
        host.Boot(installer, StartScene.Name).Forget(host.Loop.Log);
        // Possible only after Boot has built the project container, and needed before Run, so the
        // consent state is set when start-up asks for it.
        host.Loop.Injection.Project.Resolve<ScriptedAdMediationSdk>().ConsentDialogState = consent;
        var director = host.Loop.Scenes.Persistent.CreateObject("Director").AddComponent<Director>();
        director.Host = host;
        director.Shot = shot;
        director.Ready = () => ready(host.Loop);
        try
        {
            host.Run(maxFrames: 600);
            var image = Raylib.LoadImage(shot);
            try
            {
                // Checked for every picture: the corner must still show the loading screen,
                // whatever lies over its middle.
                Assert.True(Near(Raylib.GetImageColor(image, 20, 20), LoadingScreen.Background), "the loading screen is missing");
                check(image);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // File.Delete ignores a missing file, so when no picture was taken the earlier failure
            // is the one reported.
            if (keep == null) File.Delete(shot);
        }
    }

    private static bool Near(Color c, Rgba r) => Math.Abs(c.R - r.R) < 8 && Math.Abs(c.G - r.G) < 8 && Math.Abs(c.B - r.B) < 8;

    /// <summary>
    /// Samples every second pixel between x 300 and 980. Rows 250 to 370 give 60 rows of 340
    /// samples, 20400 in all, so the limit of 300 used for the title asks for under two percent, as
    /// thin letters cover little.
    /// </summary>
    private static int Count(Image image, int top, int bottom, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = top; y < bottom; y += 2)
        for (var x = 300; x < 980; x += 2)
            if (match(Raylib.GetImageColor(image, x, y))) n++;
        return n;
    }

    /// <summary>Takes a picture in the very first frame the window draws.</summary>
    private sealed class FirstFrame : Component
    {
        public WindowHost Host = null!;
        public string Shot = "";
        private int _frames;

        protected override void Update()
        {
            // The request goes out in update 1 and Quit in update 3, as the counter is raised
            // before it is compared.
            if (_frames == 0) Host.RequestScreenshot(Shot);
            if (++_frames == 3) Loop.Application.Quit();
        }
    }

    [DisplayFact]
    public void The_first_frame_is_laid_out_at_the_window_s_size()
    {
        var keep = Environment.GetEnvironmentVariable("UI_SHOT");
        var shot = keep != null ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(keep))!, "first-frame.png") : Path.Combine(Path.GetTempPath(), $"first-frame-{Guid.NewGuid():N}.png");
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, ClearColor = LoadingScreen.Background },
            new EngineOptions { LogSinks = [new CapturingLogSink()], Preferences = new InMemoryPreferences() });
        StartScene.Register(host.Loop.Scenes);
        var installer = new ProjectInstaller(NetworkSettings.Parse(StartupRig.OfflineNetwork), new StartupPaths("/tmp/party-test/engine.log", "/tmp/p"),
            PlatformSdkMode.Scripted, TimeProvider.System);
        host.Boot(installer, StartScene.Name).Forget(host.Loop.Log);
        var director = host.Loop.Scenes.Persistent.CreateObject("FirstFrame").AddComponent<FirstFrame>();
        (director.Host, director.Shot) = (host, shot);
        try
        {
            host.Run(maxFrames: 10);
            var image = Raylib.LoadImage(shot);
            try
            {
                // The game's name in the middle, and nothing in the top-left corner but the backdrop.
                Assert.True(Count(image, 250, 370, c => Near(c, LoadingScreen.TitleColor)) > 300, "the game's name is not in the middle");
                // All 7200 samples in this corner must be backdrop, so content placed for a
                // smaller area than the window, and thus too far up and left, is caught.
                for (var y = 0; y < 120; y += 2)
                for (var x = 0; x < 240; x += 2)
                    Assert.True(Near(Raylib.GetImageColor(image, x, y), LoadingScreen.Background), $"({x}, {y}) in the top-left corner is drawn on");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            if (keep == null && File.Exists(shot)) File.Delete(shot);
        }
    }

    /// <summary>
    /// GdprPanel is searched for among inactive objects too, and the picture waits until it is
    /// opened. Setting the consent state to Applies is what makes the scripted ad service call for
    /// it.
    /// </summary>
    [DisplayFact]
    public void The_consent_card_shows_over_the_loading_screen() =>
        Shoot("consent", loop => loop.Scenes.FindComponent<GdprPanel>(true) is { IsOpened: true }, image =>
        {
            Assert.True(Near(Raylib.GetImageColor(image, 340, 300), UiTheme.Panel), "the card is missing");
            Assert.True(Count(image, 100, 620, c => Near(c, UiTheme.Success)) > 1000, "the Accept button is missing");
            Assert.True(Count(image, 230, 285, c => c.R > 200 && c.G > 200 && c.B > 200) > 50, "the card's title is missing");
        }, consent: ConsentDialogState.Applies);

    /// <summary>
    /// The override makes the container supply BrokenOptions as IGameOptions. Its Initialize throws
    /// during start-up, and the picture waits until that shows up as Failure.
    /// </summary>
    [DisplayFact]
    public void A_failed_start_up_shows_the_game_s_name_and_the_short_message_with_the_log_s_path() =>
        Shoot("startup-failed", loop => loop.Scenes.FindComponent<StartScenePostResolveAction>(true)?.Failure != null, image =>
        {
            Assert.True(Count(image, 250, 370, c => Near(c, LoadingScreen.TitleColor)) > 300, "the game's name is missing");
            // Finds the message by a loose test for red, since smoothed letter edges blend with
            // the backdrop and would miss an exact colour.
            Assert.True(Count(image, 440, 520, c => c.R > 200 && c.G < 130 && c.B < 140) > 100, "the error message is missing");
        }, b => b.Builder.Register(_ => new BrokenOptions()).As<Code.App.Options.IGameOptions>().SingleInstance());

    /// <summary>
    /// Construction succeeds and only use fails, so the container and the scene are built normally
    /// and the error arises within start-up itself.
    /// </summary>
    private sealed class BrokenOptions : Code.App.Options.IGameOptions
    {
        /// <summary>
        /// Subscribers can attach and detach without effect, and no backing field is needed for an
        /// event that is never raised.
        /// </summary>
        public event Action? ChangesAppliedEvent { add { } remove { } }
        public Code.App.Options.AudioOptions Audio => throw new InvalidOperationException();
        public Code.App.Options.FloatParameter Sensitivity => throw new InvalidOperationException();
        public bool Vibration { get; set; }
        public void Save() { }
        public void LoadOptions() { }
        public void Flush() { }
        /// <summary>
        /// Not async, so the exception leaves the call directly and not through a returned task.
        /// </summary>
        public Task<bool> Initialize() => throw new InvalidDataException("content/options.json: broken on purpose");
    }
}
