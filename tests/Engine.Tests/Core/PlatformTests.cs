/*
 * Checks that the engine loop reaches window, input, drawing and sound through the platform object
 * it is given. One test passes in a scripted platform that records draw commands and counts audio
 * opens, then turns the window on between two frames. The other uses the headless host and checks
 * that its injection scope resolves to the same service instances the loop exposes.
 */
using Autofac;
using Engine.Audio;
using Engine.Input;
using Engine.Sprites;
using Engine.Ui;
using System.Numerics;

namespace Engine.Tests.Core;

public class PlatformTests
{
    /// <summary>A window that is not there: draws into a recording, reads scripted input, counts device opens.</summary>
    private sealed class ScriptedPlatform : IPlatform
    {
        /// <summary>
        /// Starts false. The test sets it to show that the loop checks it again on later frames.
        /// </summary>
        public bool WindowReady { get; set; }
        public Vector2 ScreenSize => new(800, 600);
        public RecordingRenderer Recording { get; } = new();
        public IUiRenderer UiRenderer => Recording;
        public ManualInput Keys { get; } = new(800, 600);
        public IInputSource Input => Keys;
        /// <summary>
        /// Throws, so a test on this platform fails if anything asks for image decoding.
        /// </summary>
        public IImageDecoder Images => throw new NotSupportedException();
        public SilentAudioBackend Device { get; } = new();
        public int AudioOpens { get; private set; }

        public IAudioBackend OpenAudio(ILog log)
        {
            // Counts calls and hands back the one device, so the test can check that playing a
            // sound opened audio exactly once.
            AudioOpens++;
            return Device;
        }
    }

    [Fact]
    public void The_loop_draws_reads_input_and_plays_sound_only_through_its_platform()
    {
        var platform = new ScriptedPlatform();
        using var loop = new EngineLoop(new EngineOptions { LogSinks = [] }, platform);
        // Gives the UI something to draw; without it an empty recording would prove nothing.
        UiFactory.Button(UiFactory.Canvas(loop).GameObject, "Play");

        loop.Frame(1f / 60f);
        loop.Render();
        Assert.Empty(platform.Recording.Commands); // no window yet: nothing drawn, no input taken

        platform.WindowReady = true;
        loop.Frame(1f / 60f);
        loop.Render();
        Assert.NotEmpty(platform.Recording.Commands);
        Assert.Same(platform.Keys, loop.Ui.Input);

        loop.Audio.PlayOneShot(SoundSynth.Hit());
        Assert.Same(loop.Audio, AudioSystem.Of(loop));
        Assert.Equal((1, 1), (platform.AudioOpens, platform.Device.PlayCount));
    }

    [Fact]
    public void The_headless_host_runs_on_the_null_platform_and_the_scope_hands_out_the_loops_services()
    {
        var log = new CapturingLogSink();
        using var host = new HeadlessHost(new EngineOptions { LogSinks = [log] });
        var loop = host.Loop;

        Assert.Same(NullPlatform.Instance, loop.Platform);
        Assert.False(loop.Platform.WindowReady);
        Assert.Null(loop.Platform.Images.Decode("any", [0x89, 0x50, 0x4E, 0x47]));
        Assert.Same(loop.Ui, loop.Injection.Project.Resolve<UiSystem>());
        Assert.Same(UiSystem.Of(loop), loop.Ui);
        Assert.Same(loop.Audio, loop.Injection.Project.Resolve<AudioSystem>());
        Assert.Same(NullPlatform.Instance, loop.Injection.Project.Resolve<IPlatform>());
        Assert.True(loop.Audio.IsSilent);
        Assert.Single(log.Lines, l => l.Message.Contains("sound is off"));
    }
}
