using System.Numerics;
using EndToEnd.Tests.Driver;
using Raylib_cs;

namespace EndToEnd.Tests;

/// <summary>Faults a player would meet, each played through the real program against the local servers.</summary>
public sealed class FaultTests
{
    [DisplayFact]
    public void A_corrupt_preferences_file_gives_defaults_with_one_log_line_and_the_game_still_starts()
    {
        using var sandbox = new GameSandbox("corrupt-preferences");
        Directory.CreateDirectory(Path.GetDirectoryName(sandbox.PreferencesPath)!);
        File.WriteAllText(sandbox.PreferencesPath, "{\"music\": {\"float\": ");
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await Steps.ReachMain(p);
            await Steps.Quit(p);
        }, SessionTests.Limit);

        Assert.Equal(0, sandbox.Play(player));

        Assert.Null(player.Failure);
        Assert.Single(sandbox.Log(), l => l.Contains("Preferences file", StringComparison.Ordinal) && l.Contains("could not be read and is ignored", StringComparison.Ordinal));
        Assert.True(sandbox.Errors().Length == 0, string.Join("\n", sandbox.Errors()));
    }

    [DisplayFact]
    public void The_window_resized_and_toggled_to_full_screen_lays_the_ui_out_again()
    {
        using var sandbox = new GameSandbox("resize");
        var player = new ScriptedPlayer(sandbox.Shots, async p =>
        {
            await Steps.ReachMain(p);
            var canvas = p.Ui.Canvases.First(c => c.GameObject.ActiveInHierarchy);
            var text = p.Texts().First();
            var before = (canvas.ScaleFactor, Centre: ScriptedPlayer.Centre(text.GameObject));
            Assert.Equal(new Vector2(1280, 720), p.Ui.ScreenSize);

            Raylib.SetWindowSize(960, 540);
            await p.Until(() => p.Ui.ScreenSize == new Vector2(960, 540), "the smaller window's layout", 5);
            await p.Frames(3);
            Assert.True(canvas.ScaleFactor < before.ScaleFactor, "the UI did not scale down with the window");
            // The same text keeps its place relative to the window.
            var smaller = ScriptedPlayer.Centre(text.GameObject);
            Assert.InRange(smaller.X / 960f, before.Centre.X / 1280f - 0.02f, before.Centre.X / 1280f + 0.02f);
            Assert.InRange(smaller.Y / 540f, before.Centre.Y / 720f - 0.02f, before.Centre.Y / 720f + 0.02f);
            using (var image = new Pixels(await p.Screenshot("resized")))
                Assert.Equal(960, image.Width);

            await p.Tap(Engine.Input.Key.F11);
            await p.Until(() => p.Ui.ScreenSize.X > 960, "the full-screen layout", 5);
            await p.Frames(3);
            Assert.True(canvas.ScaleFactor > before.ScaleFactor * 0.99f * 960 / 1280, "the UI did not scale up for full screen");
            using (var image = new Pixels(await p.Screenshot("full-screen")))
                Assert.Equal((int)p.Ui.ScreenSize.X, image.Width);
            await p.Tap(Engine.Input.Key.F11);
            await p.Until(() => p.Ui.ScreenSize.X == 960, "the window back from full screen", 5);
            await Steps.Quit(p);
        }, SessionTests.Limit);

        Assert.Equal(0, sandbox.Play(player));
        Assert.Null(player.Failure);
        Assert.True(sandbox.Errors().Length == 0, string.Join("\n", sandbox.Errors()));
    }
}
