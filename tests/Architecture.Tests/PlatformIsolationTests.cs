using Engine;
using Engine.Audio;
using Engine.Ui;

namespace Architecture.Tests;

/// <summary>The headless host runs on the null platform: UI, audio and frames without the native window library.</summary>
public class PlatformIsolationTests
{
    [Fact]
    public void A_headless_loop_with_ui_and_sound_never_loads_the_native_library()
    {
        // This test assembly opens no window, so the library is in the process only if the headless path loaded it.
        if (!OperatingSystem.IsLinux()) return;

        using (var host = new HeadlessHost(new EngineOptions { LogSinks = [] }))
        {
            UiFactory.Button(UiFactory.Canvas(host.Loop).GameObject, "Play");
            UiFactory.Slider(UiFactory.Canvas(host.Loop, "Second").GameObject);
            host.Loop.Audio.PlayOneShot(SoundSynth.Hit());
            host.Step(3);
            host.Loop.Render();
            Assert.Same(NullPlatform.Instance, host.Loop.Platform);
        }

        var maps = File.ReadAllText("/proc/self/maps");
        Assert.DoesNotContain("libraylib", maps, StringComparison.OrdinalIgnoreCase);
    }
}
